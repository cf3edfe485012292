using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Tweening;

namespace Drizzle.Engine.Animation;

/// <summary>A track of timed keys; finds the segment a time falls in and its eased progress.</summary>
internal abstract class KeyedTrack : AnimationTrack
{
    /// <summary>Repeat over the keys' own span instead of holding the last key.</summary>
    public bool LoopKeys { get; set; }

    protected abstract int KeyCount { get; }

    protected abstract float KeyTime(int index);

    protected abstract Ease KeyEase(int index);

    /// <summary>Writes the blend of key <paramref name="from"/> and key <paramref name="to"/> at eased progress <paramref name="t"/>.</summary>
    protected abstract void Apply(int from, int to, float t);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal sealed override void Evaluate(float previous, float time)
    {
        var n = KeyCount;
        if (n == 0) return;
        var first = KeyTime(0);
        var last = KeyTime(n - 1);
        if (LoopKeys && time > last && last > first) time = first + ((time - first) % (last - first));
        if (time <= first)
        {
            Apply(0, 0, 1f);
            return;
        }
        for (var i = 1; i < n; i++)
        {
            var b = KeyTime(i);
            if (time > b) continue;
            var a = KeyTime(i - 1);
            var span = b - a;
            var t = span <= 0 ? 1f : (time - a) / span;
            // On a key, write the key itself rather than a blend that may miss it by a rounding.
            if (t >= 1f) Apply(i, i, 1f);
            else Apply(i - 1, i, Easing.Evaluate(KeyEase(i), t));
            return;
        }
        Apply(n - 1, n - 1, 1f);
    }
}

internal sealed class FloatTrack(Action<float> setter, (float time, float value, Ease ease)[] keys) : KeyedTrack
{
    protected override int KeyCount => keys.Length;

    protected override float KeyTime(int index) => keys[index].time;

    protected override Ease KeyEase(int index) => keys[index].ease;

    protected override void Apply(int from, int to, float t)
    {
        var a = keys[from].value;
        setter(a + ((keys[to].value - a) * t));
    }
}

internal sealed class VectorTrack(Action<Vector3> setter, (float time, Vector3 value, Ease ease)[] keys) : KeyedTrack
{
    protected override int KeyCount => keys.Length;

    protected override float KeyTime(int index) => keys[index].time;

    protected override Ease KeyEase(int index) => keys[index].ease;

    protected override void Apply(int from, int to, float t)
    {
        var a = keys[from].value;
        setter(a + ((keys[to].value - a) * t));
    }
}

internal sealed class ColorTrack(Action<Color> setter, (float time, Color value, Ease ease)[] keys) : KeyedTrack
{
    protected override int KeyCount => keys.Length;

    protected override float KeyTime(int index) => keys[index].time;

    protected override Ease KeyEase(int index) => keys[index].ease;

    protected override void Apply(int from, int to, float t) => setter(Color.Lerp(keys[from].value, keys[to].value, t));
}
