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

    /// <summary>Where the character is shown off on the skin screen.</summary>
    public Transform? skinSpot;

    private Transform? _playerTarget;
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
        if (skinCamera is not null && skinSpot is not null) skinCamera.LookAt = skinSpot;
        AimPlayerCamera();
    }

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
        playerCamera.FollowOffset = new Vector3(0f, distance * MathF.Sin(pitch), (-distance * MathF.Cos(pitch)) + (extent * 0.06f));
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

    /// <summary>The larger side of the ground of the stage that stands now, from its ground pieces.</summary>
    private static float StageExtent()
    {
        const float fallback = 40f;
        var stage = GameManager.instance?.StageSettings;
        var ground = stage?.Transform.Find("Ground");
        if (ground is null) return fallback;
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
        if (pieces.Count == 0) return fallback;
        var size = max - min;
        return MathF.Max(size.X, size.Y);
    }
}
