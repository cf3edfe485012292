using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Animation;

/// <summary>A track of timed keys that may repeat over its own span.</summary>
internal abstract class KeyedTrack : AnimationTrack
{
    /// <summary>Repeat over the keys' own span instead of holding the last key.</summary>
    public bool LoopKeys
    {
        get;
        set
        {
            field = value;
            held = false;
        }
    }

    /// <summary>Whether the value last worked out still stands for its time.</summary>
    protected bool held;
}

/// <summary>
/// Finds the segment a time falls in and blends its keys at the eased progress. A clip that has finished
/// samples the same time every frame: the value worked out for it is kept and written again as it stands.
/// The keys are fixed once given.
/// </summary>
internal abstract class KeyedTrack<T>((float time, T value, Ease ease)[] keys) : KeyedTrack
{
    private int _heldTime;
    private T _heldValue = default!;

    /// <summary>The blend of <paramref name="a"/> and <paramref name="b"/> at eased progress <paramref name="t"/>.</summary>
    protected abstract T Blend(T a, T b, float t);

    protected abstract void Write(T value);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal sealed override void Evaluate(float previous, float time)
    {
        if (keys.Length == 0) return;
        var bits = BitConverter.SingleToInt32Bits(time);
        if (!held || bits != _heldTime)
        {
            _heldValue = ValueAt(time);
            _heldTime = bits;
            held = true;
        }
        Write(_heldValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private T ValueAt(float time)
    {
        var n = keys.Length;
        var first = keys[0].time;
        var last = keys[n - 1].time;
        if (LoopKeys && time > last && last > first) time = first + ((time - first) % (last - first));
        if (time <= first) return Blend(keys[0].value, keys[0].value, 1f);
        for (var i = 1; i < n; i++)
        {
            var b = keys[i].time;
            if (time > b) continue;
            var a = keys[i - 1].time;
            var span = b - a;
            var t = span <= 0 ? 1f : (time - a) / span;
            // On a key, write the key itself rather than a blend that may miss it by a rounding.
            return t >= 1f ? Blend(keys[i].value, keys[i].value, 1f) : Blend(keys[i - 1].value, keys[i].value, Easing.Evaluate(keys[i].ease, t));
        }
        return Blend(keys[n - 1].value, keys[n - 1].value, 1f);
    }
}

internal sealed class FloatTrack(Action<float> setter, (float time, float value, Ease ease)[] keys) : KeyedTrack<float>(keys)
{
    protected override float Blend(float a, float b, float t) => a + ((b - a) * t);

    protected override void Write(float value) => setter(value);
}

/// <summary>Vectors blended component by component; a setter or a transform takes them.</summary>
internal abstract class Vector3Track((float time, Vector3 value, Ease ease)[] keys) : KeyedTrack<Vector3>(keys)
{
    protected sealed override Vector3 Blend(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);
}

internal sealed class VectorTrack(Action<Vector3> setter, (float time, Vector3 value, Ease ease)[] keys) : Vector3Track(keys)
{
    protected override void Write(Vector3 value) => setter(value);
}

internal sealed class ColorTrack(Action<Color> setter, (float time, Color value, Ease ease)[] keys) : KeyedTrack<Color>(keys)
{
    protected override Color Blend(Color a, Color b, float t) => Color.Lerp(a, b, t);

    protected override void Write(Color value) => setter(value);
}

internal sealed class PositionTrack(Transform target, (float time, Vector3 value, Ease ease)[] keys) : Vector3Track(keys)
{
    protected override void Write(Vector3 value) => target.LocalPosition = value;
}

internal sealed class ScaleTrack(Transform target, (float time, Vector3 value, Ease ease)[] keys) : Vector3Track(keys)
{
    protected override void Write(Vector3 value) => target.LocalScale = value;
}

/// <summary>
/// Writes local Euler angles (degrees) as a transform's rotation, as <see cref="Transform.LocalEulerAngles"/>
/// does, keeping the last conversion: a pose held by a finished clip is turned into a rotation once.
/// </summary>
internal sealed class RotationTrack(Transform target, (float time, Vector3 value, Ease ease)[] keys) : Vector3Track(keys)
{
    private Vector3 _angles;
    private Quaternion _rotation;
    private bool _converted;

    protected override void Write(Vector3 angles)
    {
        if (!_converted || !SameBits(angles, _angles))
        {
            _rotation = MathUtil.FromEuler(angles);
            _angles = angles;
            _converted = true;
        }
        target.LocalRotation = _rotation;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
