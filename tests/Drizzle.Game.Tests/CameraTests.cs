/*
 * Tests which of the three virtual cameras is live, how far back it stands and what it looks at.
 * Each test builds its own GameWorld, steps it to the title or into play, changes something
 * through CameraManager or the game state, and steps again before reading the result. The virtual
 * cameras hold the wanted poses and the CameraRig on the real camera follows the live one, so
 * several tests compare the two.
 */
using System.Numerics;
using Drizzle.Engine.Rendering;
using Drizzle.Game.Services;

namespace Drizzle.Game.Tests;

public sealed class CameraTests
{
    /// <summary>
    /// The manager is found through a static field, not through the game passed in, so this game's
    /// world is made current before the field is read.
    /// </summary>
    private static CameraManager Manager(GameWorld game)
    {
        game.World.MakeCurrent();
        return CameraManager.instance ?? throw new InvalidOperationException("The scene has no camera manager.");
    }

    private static CameraRig Rig(GameWorld game) =>
        game.World.Scene.FindFirst<CameraRig>() ?? throw new InvalidOperationException("The main camera has no rig.");

    /// <summary>
    /// The last arm catches whatever is not Main or Map, so an undefined value would give the skin
    /// camera here; the tests pass in just the three named values.
    /// </summary>
    private static VirtualCamera Camera(CameraManager manager, CameraManager.CameraName name) => name switch
    {
        CameraManager.CameraName.Main => manager.playerCamera!,
        CameraManager.CameraName.Map => manager.mapCamera!,
        _ => manager.skinCamera!,
    };

    [Theory]
    [InlineData(CameraManager.CameraName.Map)]
    [InlineData(CameraManager.CameraName.Skin)]
    [InlineData(CameraManager.CameraName.Main)]
    public void ChangeCameraLeavesExactlyThatCameraLive(CameraManager.CameraName name)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        var manager = Manager(game);
        // Start from a different view, so switching to Main is a real change too.
        manager.ChangeCamera(name == CameraManager.CameraName.Map ? CameraManager.CameraName.Skin : CameraManager.CameraName.Map);
        // A step between the two switches lets the first one take effect, so the second starts
        // from a settled view.
        game.Step();

        manager.ChangeCamera(name);
        game.Step();

        var wanted = Camera(manager, name);
        // Exactly one of the three may be enabled, so a camera left on from the earlier view fails
        // here even if the rig shows the right one.
        foreach (var other in new[] { manager.playerCamera!, manager.mapCamera!, manager.skinCamera! })
            Assert.Equal(ReferenceEquals(other, wanted), other.Enabled);
        Assert.Same(wanted, Rig(game).LiveCamera);

        // A value outside the three changes nothing.
        manager.ChangeCamera((CameraManager.CameraName)7);
        game.Step();
        Assert.Same(wanted, Rig(game).LiveCamera);
    }

    [Theory]
    [InlineData(4.5f, 0.3f)]
    [InlineData(2f, 1f)]
    public void SetOffsetPullsThePlayerCameraBackByValueTimesCameraAmount(float num, float amount)
    {
        using var game = new GameWorld();
        game.StepUntil(() => game.TitleIn);
        // The pose taken below is the baseline, so any movement still running from the start would
        // be counted as pull-back.
        game.StepSeconds(1f);
        // The amount is set before SetOffset is called, because the expected offset is the product
        // of the two: 0.3 times 4.5 pulls the camera back 1.35 units.
        game.Gm.cameraAmount = amount;
        var manager = Manager(game);
        var camera = manager.playerCamera!;
        camera.GetPose(out var before, out var rotation);

        manager.SetOffset(num);
        // The offset is checked after 0.6 seconds, by which time it has to have arrived to four
        // decimals.
        game.StepSeconds(0.6f);

        Assert.Equal(manager.baseOffset - (amount * num), camera.DepthOffset, 4);
        camera.GetPose(out var after, out _);
        // The camera looks along its local +Z, so the rotated -Z is straight back. The dot product
        // then measures how far the pose moved along that line, and a positive result means away
        // from the scene.
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        Assert.Equal(amount * num, Vector3.Dot(after - before, back), 3);
        // The real camera went with it.
        Assert.Equal(after, Rig(game).Transform.Position);

        manager.SetOffset(0f);
        game.StepSeconds(0.6f);
        Assert.Equal(manager.baseOffset, camera.DepthOffset, 4);
    }

    [Fact]
    public void TheMapCameraOfALargeStageStandsFartherBack()
    {
        // Runs a whole world for one level and returns how far the map camera's pose is from the
        // world origin.
        float MapDistance(int level, float expectedDepth)
        {
            using var game = new GameWorld(new GameOptions { Level = level });
            game.StepUntil(() => game.TitleIn);
            var manager = Manager(game);
            manager.ChangeCamera(CameraManager.CameraName.Map);
            Assert.Equal(expectedDepth, manager.mapCamera!.DepthOffset);
            manager.mapCamera.GetPose(out var position, out _);
            return position.Length();
        }

        // Levels 15 and 16 sit on either side of the step from -20 to -100. The depths differ by
        // 80, but the lengths are measured from the origin and not along the view axis, so the
        // check asks for just over 60.
        var small = MapDistance(15, -20f);
        var large = MapDistance(16, -100f);
        Assert.True(large > small + 60f, $"large stage {large}, small stage {small}");
    }

    [Fact]
    public void TheMatchEndsOnTheMapCameraAndTheNextTitleIsBackOnThePlayerCamera()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var manager = Manager(game);
        Assert.Same(manager.playerCamera, Rig(game).LiveCamera);

        // Leaves so little match time that the next few steps run it out, ending the match by its
        // own clock and not by setting the flag.
        game.Gm.countTime = 0.05f;
        game.Step(4);
        Assert.True(game.Gm.EndFlg);
        Assert.Same(manager.mapCamera, Rig(game).LiveCamera);
        Assert.False(manager.playerCamera!.Enabled);
        // Time is frozen, yet the blend to the overview still lands.
        game.StepSeconds(1f);
        manager.mapCamera!.GetPose(out var mapPosition, out _);
        Assert.True(Vector3.Distance(mapPosition, Rig(game).Transform.Position) < 0.01f);

        game.Gm.ResetGame();
        game.StepUntil(() => game.TitleIn, 2f);
        Assert.Same(manager.playerCamera, Rig(game).LiveCamera);
        Assert.False(manager.mapCamera.Enabled);
    }

    // Where the real camera's view axis meets the level of the player's feet.
    private static Vector3 GroundAtScreenCentre(GameWorld game, float height)
    {
        // Scales the forward axis until its height change equals the drop to the plane. With the
        // camera at height 10, the plane at 0 and forward.Y at -0.5, the factor is 20. It needs a
        // view that is not level, since forward.Y is the divisor.
        var t = Rig(game).Transform;
        var forward = t.Forward;
        return t.Position + (forward * ((height - t.Position.Y) / forward.Y));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    public void AtAnEdgeOfTheArenaThePlayerCameraStaysOverTheGround(int towardsX, int towardsZ)
    {
        using var game = new GameWorld();
        game.StartPlaying();
        // The bounds are two-dimensional: their X is world X and their Y is world Z.
        var (min, max) = CameraManager.StageBounds();
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Just inside the edge, level with the arena's middle the other way.
        var player = game.Gm.GetPlayerStatus().Transform;
        // An axis whose direction is 0 stays at the centre; the other goes to half a unit short of
        // its edge.
        var edge = new Vector3(centre.X + (towardsX * (half.X - 0.5f)), player.Position.Y, centre.Y + (towardsZ * (half.Y - 0.5f)));
        player.Position = edge;
        game.Step(2);

        var look = GroundAtScreenCentre(game, player.Position.Y);
        // The middle of the picture is ground, well inside the edge the player stands at...
        Assert.InRange(look.X, min.X + 2f, max.X - 2f);
        Assert.InRange(look.Z, min.Y + 2f, max.Y - 2f);
        var towards = new Vector2(towardsX, towardsZ);
        // Projecting on the edge's direction makes the shift positive at all four edges. A player
        // at X 30 with the view centre at 26 gives 4 for direction 1, and the mirrored positions
        // give 4 for direction -1.
        var shift = Vector2.Dot(new Vector2(player.Position.X - look.X, player.Position.Z - look.Z), towards);
        Assert.True(shift > 1f, $"the camera went all the way to the edge ({shift:0.00} between player and view centre)");
        // ...and the player is still on screen.
        var camera = Rig(game).GetComponent<Camera>()!;
        var ui = game.World.Ui;
        // The call also has to return true, so the ranges below are checked on a point that could
        // be projected.
        Assert.True(camera.WorldToScreenPoint(player.Position, ui.ScreenWidth, ui.ScreenHeight, out var screen));
        Assert.InRange(screen.X, 0f, ui.ScreenWidth);
        Assert.InRange(screen.Y, 0f, ui.ScreenHeight);
    }

    [Fact]
    public void InTheMiddleOfTheArenaThePlayerCameraLooksAtThePlayer()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var (min, max) = CameraManager.StageBounds();
        var player = game.Gm.GetPlayerStatus().Transform;
        // The same middle that the edge test measures from; here the view centre has to match the
        // player to two decimals.
        player.Position = new Vector3((min.X + max.X) * 0.5f, player.Position.Y, (min.Y + max.Y) * 0.5f);
        game.Step(2);

        var look = GroundAtScreenCentre(game, player.Position.Y);
        Assert.Equal(player.Position.X, look.X, 2);
        Assert.Equal(player.Position.Z, look.Z, 2);
    }
}
