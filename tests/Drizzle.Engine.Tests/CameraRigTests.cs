/*
 * Runs virtual cameras through a real world frame by frame and checks where the rig puts the one
 * real camera, then checks the camera's conversions between world and screen. The rig tests build
 * a camera with its rig, add virtual cameras, call `world.Run` and only then read the result,
 * because the rig acts while frames run. The projection tests call the camera directly and need no
 * frame.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Tests;

public class CameraRigTests
{
    /// <summary>
    /// The linear ease makes a blend's progress equal to the share of its time that has passed, so
    /// a test can work out the halfway values by hand. A blend time of 0 makes the camera arrive
    /// within the frame that picks the new live camera.
    /// </summary>
    private static (Camera camera, CameraRig rig) RealCamera(World world, float blendTime)
    {
        var obj = world.Scene.Create("Main Camera");
        var camera = obj.AddComponent<Camera>();
        var rig = obj.AddComponent<CameraRig>();
        rig.BlendTime = blendTime;
        rig.BlendEase = Ease.Linear;
        return (camera, rig);
    }

    /// <summary>
    /// The order of calls matters to the tests: among cameras of equal priority, the one created
    /// last is expected to go live.
    /// </summary>
    private static VirtualCamera Virtual(World world, string name, int priority, Vector3 position, float fov = 50f)
    {
        var obj = world.Scene.Create(name);
        obj.Transform.Position = position;
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    // Priorities of three cameras, which one is switched off (-1: none), which one is live.
    [Theory]
    [InlineData(10, 20, 15, -1, 1)]
    [InlineData(10, 20, 15, 1, 2)]
    [InlineData(10, 10, 10, -1, 2)]
    [InlineData(30, 10, 10, 0, 2)]
    public void TheRealCameraGoesToTheHighestPriorityCameraThatIsOn(int p0, int p1, int p2, int off, int live)
    {
        using var world = new World();
        var (camera, rig) = RealCamera(world, blendTime: 0f);
        VirtualCamera[] cams =
        [
            Virtual(world, "player", p0, new Vector3(0, 5, -10), 40f),
            Virtual(world, "map", p1, new Vector3(0, 50, 0), 60f),
            Virtual(world, "skin", p2, new Vector3(3, 1, 3), 30f),
        ];
        // With priorities 10, 20, 15 and camera 1 off, camera 2 wins with 15. With 30, 10, 10 and
        // camera 0 off, the other two tie and the later one, camera 2, wins.
        if (off >= 0) cams[off].Enabled = false;

        world.Run(1);

        Assert.Same(cams[live], rig.LiveCamera);
        // Exact equality holds because nothing is interpolated at blend time 0; position and field
        // of view are both taken over whole.
        Assert.Equal(cams[live].Transform.Position, camera.Transform.Position);
        Assert.Equal(cams[live].FieldOfView, camera.FieldOfView);
    }

    [Fact]
    public void ChangingTheLiveCameraBlendsOnRealTimeAndLandsOnTheNewOne()
    {
        using var world = new World();
        var (camera, rig) = RealCamera(world, blendTime: 1f);
        var player = Virtual(world, "player", 10, new Vector3(0, 0, 0), 40f);
        var map = Virtual(world, "map", 10, new Vector3(0, 60, 0), 60f);
        // Both cameras have priority 10 and the map was created later, so it would win the tie at
        // once if it stayed on.
        map.Enabled = false;
        world.Run(1);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        // The first live camera is taken without a blend, although the blend time is 1 second:
        // there is no earlier one to blend from.
        Assert.False(rig.IsBlending);

        // A time scale of 0 stops scaled time, so any movement from here on shows that the blend
        // counts unscaled time.
        world.Time.TimeScale = 0f;
        player.Enabled = false;
        map.Enabled = true;
        world.Run(30);

        Assert.Same(map, rig.LiveCamera);
        Assert.True(rig.IsBlending);
        // 30 frames are half of the 1 second blend: height is halfway from 0 to 60 and field of
        // view halfway from 40 to 60. The live camera is already the map, since it changes when
        // the blend starts.
        Assert.Equal(30f, camera.Transform.Position.Y, 1e-3f);
        Assert.Equal(50f, camera.FieldOfView, 1e-3f);
        // This makes 61 frames in all, one past the 60 that the blend takes. The end values are
        // then compared without tolerance, so the blend must finish on the target itself.
        world.Run(31);
        Assert.False(rig.IsBlending);
        Assert.Equal(new Vector3(0, 60, 0), camera.Transform.Position);
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void FollowLookAtAndDepthOffsetPlaceTheCamera()
    {
        using var world = new World();
        var (camera, _) = RealCamera(world, blendTime: 0f);
        var player = world.Scene.Create("player");
        player.Transform.Position = new Vector3(4, 0, 10);
        var cam = Virtual(world, "follow", 10, Vector3.Zero);
        cam.Follow = player.Transform;
        // The offset (0, 3, -4) is 5 long and the camera looks back at the player, which gives the
        // view direction (0, -0.6, 0.8).
        cam.FollowOffset = new Vector3(0, 3, -4);
        cam.LookAt = player.Transform;
        cam.DepthOffset = -5f;

        world.Run(1);
        // 5 from the target along the view, then 5 farther back: 10 away on the same line.
        var view = Vector3.Normalize(new Vector3(0, -3, 4));
        // Here that is (4, 0, 10) - (0, -6, 8) = (4, 6, 2).
        AssertNear(new Vector3(4, 0, 10) - (view * 10f), camera.Transform.Position);
        AssertNear(view, camera.Transform.Forward);

        // One frame is enough for the camera to catch up with the moved target, so following has
        // no lag.
        player.Transform.Position = new Vector3(-6, 0, 0);
        world.Run(1);
        AssertNear(new Vector3(-6, 0, 0) - (view * 10f), camera.Transform.Position);
    }

    // Camera at the origin looking along +z with a 90 degree view on a 200 x 100 screen: x right, y up.
    [Theory]
    [InlineData(0f, 0f, 10f, 100f, 50f, true)]
    [InlineData(10f, 0f, 10f, 150f, 50f, true)]
    [InlineData(-20f, 0f, 10f, 0f, 50f, true)]
    [InlineData(0f, 5f, 10f, 100f, 75f, true)]
    [InlineData(0f, 0f, -10f, 100f, 50f, false)]
    [InlineData(3f, 0f, -10f, 85f, 50f, false)]
    public void WorldPointsLandOnTheScreenWhereTheyAreSeen(float x, float y, float z, float sx, float sy, bool inFront)
    {
        using var world = new World();
        var camera = world.Scene.Create("cam").AddComponent<Camera>();
        camera.FieldOfView = 90f;

        // At depth 10 a 90 degree view reaches 10 up and, at aspect 2, 20 sideways. So x = 10
        // lands at 100 + 100 * 10/20 = 150, and x = -20 on the left edge at 0 still counts as
        // seen. Behind the camera the division by a negative depth mirrors the point: x = 3 gives
        // 85, and the result is false.
        var seen = camera.WorldToScreenPoint(new Vector3(x, y, z), 200f, 100f, out var screen);

        Assert.Equal(inFront, seen);
        Assert.Equal(sx, screen.X, 1e-3f);
        Assert.Equal(sy, screen.Y, 1e-3f);
        // The overload without the out parameter returns the signed depth in Z, negative behind
        // the camera; it equals z here because the camera sits at the origin.
        Assert.Equal(z, camera.WorldToScreenPoint(new Vector3(x, y, z), 200f, 100f).Z, 1e-4f);
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 30f)]
    [InlineData(false, 135f)]
    public void ARayThroughAPointsScreenPositionPassesThroughThePoint(bool orthographic, float yaw)
    {
        using var world = new World();
        var obj = world.Scene.Create("cam");
        obj.Transform.Position = new Vector3(1, 8, -3);
        obj.Transform.EulerAngles = new Vector3(25, yaw, 0);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6f;
        // The point is built from the camera's own axes, so it stays in front and off centre for
        // each yaw, and a flipped or swapped axis would show.
        var point = obj.Transform.Position + (obj.Transform.Forward * 12f) + (obj.Transform.Right * 2f) - (obj.Transform.Up * 1.5f);

        var screen = camera.WorldToScreenPoint(point, 1280f, 720f);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y), 1280f, 720f);

        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // The direction has length 1, so this dot product is the distance along the ray to the
        // place nearest the point.
        var along = Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        AssertNear(point, ray.GetPoint(along), 1e-3f);
        // The ray starts on the near plane, not at the camera's position, in both projections.
        Assert.Equal(camera.NearClip, Vector3.Dot(ray.Origin - obj.Transform.Position, obj.Transform.Forward), 1e-4f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
