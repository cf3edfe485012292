/*
 * Turns a tween's linear progress into eased progress: Tween.Advance sends its progress through
 * Easing.Evaluate and passes the result to Apply. The curves are pure functions with no state
 * between calls. The back and elastic ones leave the 0 to 1 range on the way, so an Apply method
 * has to cope with values outside it.
 */
namespace Drizzle.Engine.Tweening;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
    InOutSine,
    /// <summary>Blinks between start and end a few times and settles on the end.</summary>
    InOutFlash,
}

public static class Easing
{
    /// <summary>Eased progress for a linear progress <paramref name="t"/> from 0 to 1.</summary>
    public static float Evaluate(Ease ease, float t, int flashes = 3)
    {
        // Both ends return fixed values instead of the formula's; OutElastic would otherwise
        // finish near 1.0005.
        if (t <= 0f) return 0f;
        // A flash is a half wave from one end to the other: an even count comes back to the start.
        if (t >= 1f) return ease == Ease.InOutFlash && Math.Max(1, flashes) % 2 == 0 ? 0f : 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    var u = t - 1f;
                    return (u * u * u) + 1f;
                }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InBack:
                {
                    const float s = 1.70158f;
                    // Dips below the start first: t = 0.5 gives about -0.088.
                    return t * t * (((s + 1f) * t) - s);
                }
            case Ease.OutBack:
                {
                    const float s = 1.70158f;
                    var u = t - 1f;
                    return (u * u * (((s + 1f) * u) + s)) + 1f;
                }
            case Ease.OutElastic:
                {
                    const float period = 0.3f;
                    return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - (period / 4f)) * (2f * MathF.PI) / period)) + 1f;
                }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InOutFlash:
                {
                    // With 3 flashes this reaches 1 at t = 1/3, is back at 0 at 2/3 and ends on 1.
                    return 0.5f - (0.5f * MathF.Cos(MathF.PI * t * Math.Max(1, flashes)));
                }
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Four parabolas that meet at 1, the floor of the bounce. In the later ones the assignment
        // shifts t before the second factor reads it, so both factors use the shifted value.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) return (n * (t -= 1.5f / d) * t) + 0.75f;
        if (t < 2.5f / d) return (n * (t -= 2.25f / d) * t) + 0.9375f;
        return (n * (t -= 2.625f / d) * t) + 0.984375f;
    }
}
