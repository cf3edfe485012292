using System.Numerics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// Sits on the real camera and puts it, after every late update, where the live
/// <see cref="VirtualCamera"/> says. When the live camera changes the rig eases from where the camera
/// stood to the new one over <see cref="BlendTime"/> (0 cuts); with no virtual camera on it lets the
/// camera be.
/// </summary>
public sealed class CameraRig : Component
{
    private Camera? _camera;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFieldOfView;
    private float _blendElapsed;
    private float _blendDuration;

    /// <summary>Seconds a change of live camera takes; 0 cuts.</summary>
    public float BlendTime { get; set; } = 0.5f;

    public Ease BlendEase { get; set; } = Ease.InOutQuad;

    /// <summary>True: blends run on real time, so a change while the game is frozen still lands.</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>The virtual camera the real one follows, as of the last late update.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    public bool IsBlending => _blendElapsed < _blendDuration;

    /// <summary>Eased share of the way from the previous pose to the live camera, 1 when not blending.</summary>
    public float BlendProgress => IsBlending ? Easing.Evaluate(BlendEase, _blendElapsed / _blendDuration) : 1f;

    /// <summary>Ends a running blend: the camera jumps to the live virtual camera on the next late update.</summary>
    public void Cut() => _blendDuration = 0f;

    protected internal override void OnLateUpdate()
    {
        _camera ??= GetComponent<Camera>();
        var live = VirtualCamera.Live(World);
        if (!ReferenceEquals(live, LiveCamera))
        {
            var previous = LiveCamera;
            LiveCamera = live;
            if (previous is not null && live is not null && BlendTime > 0f)
            {
                // From where the camera stands now, so a change in the middle of a blend does not jump.
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _fromFieldOfView = _camera?.FieldOfView ?? live.FieldOfView;
                _blendElapsed = 0f;
                _blendDuration = BlendTime;
            }
            else _blendDuration = 0f;
        }
        if (live is null) return;

        live.GetPose(out var position, out var rotation);
        var fov = live.FieldOfView;
        if (IsBlending)
        {
            _blendElapsed += IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var k = BlendProgress;
            position = Vector3.Lerp(_fromPosition, position, k);
            rotation = Quaternion.Slerp(_fromRotation, rotation, k);
            fov = _fromFieldOfView + ((fov - _fromFieldOfView) * k);
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (_camera is not null) _camera.FieldOfView = fov;
    }
}
