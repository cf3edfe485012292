/*
 * Holds the concrete tweens that TweenRunner creates. The base Tween keeps the time and calls
 * OnBegin once, after the delay, then Apply with eased progress on each step. The value tweens
 * read their start in OnBegin, not in the constructor, so changes made during the delay count, and
 * later loops reuse that same start. Progress can fall below 0 or pass 1 with the back and elastic
 * eases, and the classes differ in how they treat that.
 */
using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tweening;

/// <summary>A call made when the delay is over.</summary>
public sealed class DelayedCall : Tween
{
    /// <summary>
    /// The wait is the tween's duration, not its Delay, and the action runs as a completion
    /// callback. A plain Kill therefore drops the call, while Kill with complete makes it at once.
    /// </summary>
    internal DelayedCall(float seconds, Action action) : base(seconds) => OnComplete(action);

    protected override void Apply(float t) { }
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : Tween(duration)
{
    private float _start;

    public float Value { get; private set; }

    protected override void OnBegin() => _start = getter();

    /// <summary>
    /// Tests for exactly 1 because an overshooting ease passes values above 1, which must
    /// extrapolate beyond the end.
    /// </summary>
    protected override void Apply(float t)
    {
        // start + (end - start) does not always round back to end; land on it exactly.
        Value = t == 1f ? end : _start + ((end - _start) * t);
        setter(Value);
    }
}

public sealed class IntTween(Func<int> getter, Action<int> setter, int end, float duration) : Tween(duration)
{
    private int _start;

    public int Value { get; private set; }

    protected override void OnBegin() => _start = getter();

    protected override void Apply(float t)
    {
        // Holds at the end value while an ease is above 1, but still goes past the start when it
        // is below 0. The double keeps end - _start from overflowing int. Halves round to the even
        // number: 0 to 5 at t = 0.5 is 2.5, which gives 2.
        Value = t >= 1f ? end : (int)Math.Round(_start + ((end - (double)_start) * t));
        setter(Value);
    }
}

public sealed class LongTween(Func<long> getter, Action<long> setter, long end, float duration) : Tween(duration)
{
    private long _start;

    public long Value { get; private set; }

    protected override void OnBegin() => _start = getter();

    protected override void Apply(float t)
    {
        // A double is exact for whole numbers only up to 2^53, so larger values in between are
        // approximate; the end is assigned directly and stays exact.
        Value = t >= 1f ? end : (long)Math.Round(_start + ((end - (double)_start) * t));
        setter(Value);
    }
}

/// <summary>Moves, turns or scales a transform towards an end value.</summary>
public sealed class TransformTween : Tween
{
    public enum Kind { Move, LocalMove, Rotate, LocalRotate, Scale }

    private readonly Transform _transform;
    private readonly Kind _kind;
    /// <summary>
    /// Euler angles for the two rotation kinds, otherwise a position or scale.
    /// </summary>
    private readonly Vector3 _end;
    private Vector3 _startVector;
    private Quaternion _startRotation;
    private Quaternion _endRotation;

    internal TransformTween(Transform transform, Kind kind, Vector3 end, float duration) : base(duration)
    {
        _transform = transform;
        _kind = kind;
        _end = end;
        // Linking to the object lets TweenRunner.Kill and IsTweening find this tween, and Advance
        // stops it once the object is destroyed.
        SetTarget(transform.SceneObject);
    }

    protected override void OnBegin()
    {
        switch (_kind)
        {
            case Kind.Move: _startVector = _transform.Position; break;
            case Kind.LocalMove: _startVector = _transform.LocalPosition; break;
            case Kind.Scale: _startVector = _transform.LocalScale; break;
            case Kind.Rotate:
                _startRotation = _transform.Rotation;
                _endRotation = MathUtil.FromEuler(_end);
                break;
            case Kind.LocalRotate:
                _startRotation = _transform.LocalRotation;
                _endRotation = MathUtil.FromEuler(_end);
                break;
        }
    }

    protected override void Apply(float t)
    {
        switch (_kind)
        {
            // Vector3.Lerp does not clamp t, so overshooting eases carry past the end here.
            case Kind.Move: _transform.Position = Vector3.Lerp(_startVector, _end, t); break;
            case Kind.LocalMove: _transform.LocalPosition = Vector3.Lerp(_startVector, _end, t); break;
            case Kind.Scale: _transform.LocalScale = Vector3.Lerp(_startVector, _end, t); break;
            // Slerp takes the shorter arc: a turn from 0 to 270 degrees about one axis runs 90
            // degrees the other way.
            case Kind.Rotate: _transform.Rotation = Quaternion.Slerp(_startRotation, _endRotation, t); break;
            case Kind.LocalRotate: _transform.LocalRotation = Quaternion.Slerp(_startRotation, _endRotation, t); break;
        }
    }
}

/// <summary>Kicks the scale by a punch and lets it spring back to where it started.</summary>
public sealed class PunchScaleTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchScaleTween(Transform transform, Vector3 punch, float duration, int vibrato, float elasticity) : base(duration)
    {
        _transform = transform;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        SetTarget(transform.SceneObject);
        // The wave in Apply has its own shape, so progress must arrive linear rather than with the
        // default OutQuad.
        SetEase(Ease.Linear);
    }

    protected override void OnBegin() => _start = _transform.LocalScale;

    protected override void Apply(float t)
    {
        if (t >= 1f)
        {
            // Writes back the captured scale itself, so no rounding is left over from the wave.
            _transform.LocalScale = _start;
            return;
        }
        // A decaying oscillation; elasticity sets how far it swings back past the start.
        var wave = MathF.Sin(t * _vibrato * MathF.PI);
        // Only the backward half waves are scaled; elasticity 0 removes them. With vibrato 10, t =
        // 0.05 is the first peak, at 0.95 of the punch, and t = 0.15 swings back by 0.85 times
        // elasticity.
        if (wave < 0) wave *= _elasticity;
        _transform.LocalScale = _start + (_punch * (wave * (1f - t)));
    }
}
