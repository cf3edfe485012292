namespace SoundSynth;

/// <summary>The few building blocks the sounds share.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    // -1.5 dBFS: loud enough, with room left so nothing clips after resampling in the mixer.
    private const float Peak = 0.8414f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Time(int i) => i / (float)Rate;

    /// <summary>Rises over <paramref name="attack"/> seconds, then falls away exponentially with time constant <paramref name="decay"/>.</summary>
    public static float AttackDecay(float t, float attack, float decay) =>
        t < attack ? 0.5f - (0.5f * MathF.Cos(MathF.PI * t / attack)) : MathF.Exp(-(t - attack) / decay);

    /// <summary>0 at both ends, 1 in the middle: one smooth hump over <paramref name="length"/> seconds.</summary>
    public static float Hump(float t, float length, float skew = 1f)
    {
        var x = Math.Clamp(t / length, 0f, 1f);
        x = MathF.Pow(x, skew);
        var s = MathF.Sin(MathF.PI * x);
        return s * s;
    }

    /// <summary>
    /// Softens the hiss above 7 kHz (noise through a band filter keeps too much of it), takes out any
    /// offset (a gentle high-pass), fades the first 3 ms in and the last 15 ms out so the
    /// ends sit on zero, then scales to the common peak.
    /// </summary>
    public static void Finish(float[] x)
    {
        var soften = new Svf();
        for (var i = 0; i < x.Length; i++)
        {
            soften.Process(x[i], 7000f, 0.7f);
            x[i] = soften.Low;
        }
        // One-pole high-pass at about 20 Hz.
        var r = 1f - (2f * MathF.PI * 20f / Rate);
        float prevIn = 0f, prevOut = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var y = x[i] - prevIn + (r * prevOut);
            prevIn = x[i];
            prevOut = y;
            x[i] = y;
        }
        var fadeIn = (int)(0.003f * Rate);
        var fadeOut = (int)(0.015f * Rate);
        for (var i = 0; i < fadeIn && i < x.Length; i++) x[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeIn));
        for (var i = 0; i < fadeOut && i < x.Length; i++) x[x.Length - 1 - i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / fadeOut));
        var max = 0f;
        for (var i = 0; i < x.Length; i++) max = MathF.Max(max, MathF.Abs(x[i]));
        if (max <= 0f) return;
        var gain = Peak / max;
        for (var i = 0; i < x.Length; i++) x[i] *= gain;
    }
}

/// <summary>White noise from a fixed seed (xorshift), the same on every machine.</summary>
internal sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 1u : seed;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / (float)uint.MaxValue * 2f) - 1f;
    }
}

/// <summary>State-variable filter: low, band and high outputs at a cutoff that may move every sample.</summary>
internal sealed class Svf
{
    private float _low;
    private float _band;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    public void Process(float input, float cutoff, float q)
    {
        var f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, Dsp.Rate / 6f) / Dsp.Rate);
        var damp = 1f / q;
        // Two passes per sample keep it stable up to the clamp above.
        for (var pass = 0; pass < 2; pass++)
        {
            _low += f * 0.5f * _band;
            var high = input - _low - (damp * _band);
            _band += f * 0.5f * high;
            High = high;
        }
        Low = _low;
        Band = _band;
    }
}
