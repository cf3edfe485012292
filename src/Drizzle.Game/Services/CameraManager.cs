using System.Numerics;
using Drizzle.Engine;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;
using Drizzle.Game.Flow;
using Drizzle.Game.Progression;

namespace Drizzle.Game.Services;

/// <summary>
/// Switches between the three views: behind the player, over the whole stage, and the close-up of the
/// skin screen. Exactly one virtual camera is on at a time; the rig on the real camera goes to it.
/// </summary>
public sealed class CameraManager : Component
{
    public enum CameraName
    {
        Main = 0,
        Map = 1,
        Skin = 2,
    }

    // From level 16 on the stages are the big ones, and the overview has to stand much farther back.
    private const int LastSmallLevel = 15;
    private const float SmallMapOffset = -20f;
    private const float LargeMapOffset = -100f;
    private const float OffsetTime = 0.5f;

    // Behind and above whoever the player camera follows.
    private static readonly Vector3 PlayerFollowOffset = new(0f, 13f, -11f);

    // The skin camera stands this far in front of the character and this far above the point it looks at
    // (the chest, at this height for a character of size 1), and moves sideways by this share of its
    // distance, so the character stands in the left part of the picture beside the catalogue.
    private const float SkinDistance = 5.2f;
    private const float SkinRise = 0.9f;
    private const float SkinLookHeight = 0.9f;
    private const float SkinSideShare = 0.3f;
    // Ways round the character tried for a clear view, and how wide the view's line must be clear.
    private const int SkinTurns = 8;
    private const float SkinClearance = 0.6f;

    // At the arena's edge the view may show at most this share of its ground reach beyond the edge.
    private const float EdgeShare = 0.35f;
    // Farthest the view's upper edge is taken to reach along the ground when it looks above the horizon.
    private const float FarReach = 60f;

    private static readonly WorldLocal<CameraManager> s_instance = new();

    /// <summary>The camera manager of the running world.</summary>
    public static CameraManager? instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public VirtualCamera? playerCamera;
    public VirtualCamera? mapCamera;
    public VirtualCamera? skinCamera;
    // The engine's virtual camera carries its own depth offset, so these are the same cameras again.
    public VirtualCamera? cameraOffset;
    public VirtualCamera? mapCameraOffset;
    public VirtualCamera? skinCameraOffset;
    public float offsetRate = 1f;
    public float baseOffset;
    public Tween? tween;

    /// <summary>Stands in for the player while there is none: the middle of the stage.</summary>
    public Transform? arenaCentre;

    /// <summary>What the skin camera looks at: the player's chest, set each time the skin camera comes on.</summary>
    public Transform? skinSpot;

    private Transform? _playerTarget;
    private Func<Vector3, Vector3>? _confine;
    private SceneObject? _boundsStage;
    private Vector2 _boundsMin;
    private Vector2 _boundsMax;
    private Func<float>? _getOffset;
    private Action<float>? _setOffset;

    /// <summary>What the player camera follows; null frames the stage from above its middle.</summary>
    public Transform? PlayerTarget
    {
        get => _playerTarget;
        set
        {
            _playerTarget = value;
            AimPlayerCamera();
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        if (cameraOffset is not null) baseOffset = cameraOffset.DepthOffset;
        _getOffset = () => cameraOffset?.DepthOffset ?? 0f;
        _setOffset = v =>
        {
            if (cameraOffset is not null) cameraOffset.DepthOffset = v;
        };
        if (skinCamera is not null && skinSpot is not null)
        {
            skinCamera.Follow = skinSpot;
            skinCamera.LookAt = skinSpot;
        }
        _confine = KeepOverArena;
        AimPlayerCamera();
    }

    // The player, held back from the arena's edges so the view stays over the ground.
    private Vector3 KeepOverArena(Vector3 target)
    {
        var camera = playerCamera!;
        var stage = GameManager.instance?.StageSettings?.SceneObject;
        if (!ReferenceEquals(stage, _boundsStage))
        {
            _boundsStage = stage;
            (_boundsMin, _boundsMax) = StageBounds();
        }
        var ui = World.Ui;
        var reach = GroundReach(camera.FollowOffset, camera.DepthOffset, camera.FieldOfView, ui.ScreenWidth / MathF.Max(ui.ScreenHeight, 1f));
        return ClampFocus(target, _boundsMin, _boundsMax, reach);
    }

    /// <summary>
    /// How far the view reaches over flat ground from the point it looks at: sideways at that point's row,
    /// back to the screen's lower edge and ahead to its upper edge (x, behind, ahead).
    /// </summary>
    private static Vector3 GroundReach(Vector3 followOffset, float depthOffset, float fieldOfView, float aspect)
    {
        var distance = followOffset.Length();
        if (distance < 1e-4f) return Vector3.Zero;
        var forward = -followOffset / distance;
        var eye = followOffset + (forward * depthOffset);
        var eyeDistance = distance - depthOffset;
        var halfFov = fieldOfView * 0.5f * MathUtil.Deg2Rad;
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var flat = new Vector2(forward.X, forward.Z);
        var flatLength = flat.Length();
        var along = flatLength > 1e-4f ? flat / flatLength : Vector2.UnitY;
        var eyeAlong = Vector2.Dot(new Vector2(eye.X, eye.Z), along);
        return new Vector3(
            eyeDistance * MathF.Tan(halfFov) * aspect,
            MathF.Max(0f, -(eyeAlong + Reach(eye.Y, pitch + halfFov))),
            MathF.Max(0f, eyeAlong + Reach(eye.Y, pitch - halfFov)));
    }

    // Ground distance from under the eye to where a ray that far below the horizon lands.
    private static float Reach(float height, float below) =>
        below <= 1e-3f ? FarReach : MathF.Min(FarReach, height / MathF.Tan(below));

    /// <summary>
    /// The point to look at for a player at <paramref name="target"/>: the player itself, except that near an
    /// edge of the arena (<paramref name="min"/> to <paramref name="max"/> on x and z) it stops where no more
    /// than about a third of the view's reach that way lies beyond the edge. An arena narrower than that is centred.
    /// </summary>
    private static Vector3 ClampFocus(Vector3 target, Vector2 min, Vector2 max, Vector3 reach)
    {
        var x = ClampAxis(target.X, min.X + (reach.X * EdgeShare), max.X - (reach.X * EdgeShare));
        var z = ClampAxis(target.Z, min.Y + (reach.Y * EdgeShare), max.Y - (reach.Z * EdgeShare));
        return new Vector3(x, target.Y, z);
    }

    private static float ClampAxis(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : Math.Clamp(v, lo, hi);

    protected override void OnDestroy()
    {
        tween?.Kill(false);
        if (instance == this) instance = null;
    }

    public void ChangeCamera(CameraName cameraName)
    {
        switch (cameraName)
        {
            case CameraName.Main:
                SetAllPriority();
                AimPlayerCamera();
                Enable(playerCamera);
                break;
            case CameraName.Map:
                SetAllPriority();
                var level = GameManager.instance?.CurrentStage ?? 1;
                var depth = level <= LastSmallLevel ? SmallMapOffset : LargeMapOffset;
                if (mapCameraOffset is not null) mapCameraOffset.DepthOffset = depth;
                AimMapCamera(depth);
                Enable(mapCamera);
                break;
            case CameraName.Skin:
                SetAllPriority();
                var sizeLevel = SaveManager.instance?.SizeUpLevel ?? 1;
                if (skinCameraOffset is not null) skinCameraOffset.DepthOffset = -(offsetRate * (sizeLevel - 1));
                AimSkinCamera();
                Enable(skinCamera);
                break;
        }
    }

    public void SetAllPriority()
    {
        if (playerCamera is not null) playerCamera.Enabled = false;
        if (mapCamera is not null) mapCamera.Enabled = false;
        if (skinCamera is not null) skinCamera.Enabled = false;
    }

    /// <summary>Pulls the player camera back by <paramref name="num"/> times the match's camera amount, from wherever it stands now.</summary>
    public void SetOffset(float num)
    {
        tween?.Kill(false);
        var amount = GameManager.instance?.CameraAmount ?? 0f;
        tween = World.Tweens.To(_getOffset!, _setOffset!, baseOffset - (amount * num), OffsetTime);
    }

    private static void Enable(VirtualCamera? camera)
    {
        if (camera is not null) camera.Enabled = true;
    }

    private void AimPlayerCamera()
    {
        if (playerCamera is null) return;
        if (_playerTarget is { } target)
        {
            playerCamera.Follow = target;
            playerCamera.LookAt = target;
            playerCamera.Confine = _confine;
            playerCamera.FollowOffset = PlayerFollowOffset;
            return;
        }
        if (arenaCentre is null) return;
        // No player yet: take in the whole ground from behind and above, a little short of its middle.
        var extent = StageExtent();
        var distance = (extent * 1.05f) + 12f;
        var pitch = 56f * MathUtil.Deg2Rad;
        arenaCentre.Position = new Vector3(0f, 0f, -extent * 0.06f);
        playerCamera.Follow = arenaCentre;
        playerCamera.LookAt = arenaCentre;
        playerCamera.Confine = null;
        playerCamera.FollowOffset = new Vector3(0f, distance * MathF.Sin(pitch), (-distance * MathF.Cos(pitch)) + (extent * 0.06f));
    }

    /// <summary>
    /// Frames the player's character from the front at its chest: from the way it faces, or, when scenery
    /// stands in that line, from the nearest way round it that is clear, the character turned to face it.
    /// </summary>
    private void AimSkinCamera()
    {
        if (skinCamera is null || skinSpot is null || _playerTarget is not { } player) return;
        var size = player.LocalScale.Y;
        var spot = player.Position + new Vector3(0f, SkinLookHeight * size, 0f);
        skinSpot.Position = spot;
        var facing = player.Forward with { Y = 0f };
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : -Vector3.UnitZ;
        // A bigger character is framed from farther back by the depth offset.
        var reach = new Vector3(0f, SkinRise, SkinDistance).Length() - skinCamera.DepthOffset;
        var shift = new Vector3(SkinSideShare * reach, 0f, skinCamera.DepthOffset);
        for (var i = 0; i < SkinTurns; i++)
        {
            // 0, +45, -45, +90, -90 ... degrees from the way it faces.
            var angle = ((i + 1) / 2) * (i % 2 == 0 ? -1f : 1f) * MathF.PI / 4f;
            var way = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            var offset = (way * SkinDistance) + new Vector3(0f, SkinRise, 0f);
            // Where the camera ends up: looking back at the spot, then moved by its own offset.
            var eye = spot + offset + Vector3.Transform(shift, MathUtil.LookRotation(-offset, Vector3.UnitY));
            if (!ClearView(spot, eye, player)) continue;
            facing = way;
            break;
        }
        player.LookAt(player.Position + facing);
        skinCamera.FollowOffset = (facing * SkinDistance) + new Vector3(0f, SkinRise, 0f);
        skinCamera.Offset = skinCamera.Offset with { X = SkinSideShare * reach };
    }

    /// <summary>
    /// Nothing but the character itself in a broad line between <paramref name="spot"/> and <paramref name="eye"/>.
    /// A cast does not meet what touches its start, so the line is swept both ways: out from the character for
    /// scenery round the camera, back from the camera for scenery the character stands against.
    /// </summary>
    private bool ClearView(Vector3 spot, Vector3 eye, Transform character)
    {
        var physics = World.Physics;
        var line = eye - spot;
        var length = line.Length();
        if (physics.SphereCast(spot, SkinClearance, line, length, out _)) return false;
        if (!physics.SphereCast(eye, SkinClearance, -line, length, out var hit)) return true;
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t == character) return true;
        return false;
    }

    private void AimMapCamera(float depth)
    {
        if (mapCamera is null) return;
        // Steeper than the player view; the depth offset then backs it off by the stage's class.
        var extent = StageExtent();
        var distance = MathF.Max(10f, (extent * 1.05f) - 8f);
        var pitch = 62f * MathUtil.Deg2Rad;
        var t = mapCamera.Transform;
        t.Position = new Vector3(0f, distance * MathF.Sin(pitch), -distance * MathF.Cos(pitch));
        t.LookAt(Vector3.Zero);
        // From far back the view narrows, so the whole ground still fills the picture.
        var halfHeight = extent * 0.62f;
        var fov = 2f * MathF.Atan(halfHeight / (distance - depth)) * MathUtil.Rad2Deg;
        mapCamera.FieldOfView = Math.Clamp(fov, 20f, 50f);
    }

    /// <summary>The larger side of the ground of the stage that stands now.</summary>
    private static float StageExtent()
    {
        var (min, max) = StageBounds();
        var size = max - min;
        return MathF.Max(size.X, size.Y);
    }

    /// <summary>The ground of the stage that stands now on x and z, from its ground pieces.</summary>
    public static (Vector2 Min, Vector2 Max) StageBounds()
    {
        const float fallbackHalf = 20f;
        var stage = GameManager.instance?.StageSettings;
        var ground = stage?.Transform.Find("Ground");
        if (ground is null || ground.Children.Count == 0) return (new Vector2(-fallbackHalf), new Vector2(fallbackHalf));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var pieces = ground.Children;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var centre = new Vector2(p.Position.X, p.Position.Z);
            var half = new Vector2(p.LocalScale.X, p.LocalScale.Z) * 0.5f;
            min = Vector2.Min(min, centre - half);
            max = Vector2.Max(max, centre + half);
        }
        return (min, max);
    }
}
