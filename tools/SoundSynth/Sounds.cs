namespace SoundSynth;

/// <summary>The eight effects, each a short recipe of tones, filtered noise and envelopes.</summary>
internal static class Sounds
{
    /// <summary>A spray of water: bright noise whose band swells up and settles back down.</summary>
    public static float[] WaterSwish()
    {
        var x = Dsp.Buffer(0.42f);
        var noise = new Noise(0xA77Au);
        var filter = new Svf();
        var fizz = new Svf();
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var shape = Dsp.Hump(t, 0.42f, 0.6f);
            var cutoff = 900f + (2600f * shape);
            var n = noise.Next();
            filter.Process(n, cutoff, 1.4f);
            fizz.Process(n, 5200f, 1.2f);
            x[i] = ((filter.Band * 0.9f) + (fizz.Band * 0.2f)) * shape;
        }
        return x;
    }

    /// <summary>A soft whoosh of air past the canopy: low, breathy noise with a falling band.</summary>
    public static float[] UmbrellaSwing()
    {
        var x = Dsp.Buffer(0.34f);
        var noise = new Noise(0x5A1Bu);
        var filter = new Svf();
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var shape = Dsp.Hump(t, 0.34f, 0.8f);
            var cutoff = 380f + (1100f * Dsp.Hump(t, 0.34f, 0.55f));
            filter.Process(noise.Next(), cutoff, 2.2f);
            x[i] = filter.Band * shape;
        }
        return x;
    }

    /// <summary>A wet slap: a short thump under a burst of spray, with a few droplets after.</summary>
    public static float[] SplashHit()
    {
        var x = Dsp.Buffer(0.45f);
        var noise = new Noise(0x5B1Au);
        var filter = new Svf();
        var phase = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var pitch = 60f + (110f * MathF.Exp(-t / 0.03f));
            phase += 2f * MathF.PI * pitch / Dsp.Rate;
            var thump = MathF.Sin(phase) * Dsp.AttackDecay(t, 0.002f, 0.05f);
            filter.Process(noise.Next(), 2400f - (1400f * MathF.Min(1f, t / 0.2f)), 0.9f);
            var spray = filter.Band * Dsp.AttackDecay(t, 0.004f, 0.07f);
            x[i] = (thump * 0.9f) + (spray * 1.3f);
        }
        // Droplets: little rising blips that trail off.
        float[] starts = [0.09f, 0.15f, 0.22f, 0.3f];
        float[] pitches = [1500f, 1900f, 1300f, 2200f];
        for (var d = 0; d < starts.Length; d++)
        {
            var dropPhase = 0f;
            var level = 0.22f * (1f - (d * 0.18f));
            var begin = (int)(starts[d] * Dsp.Rate);
            for (var i = begin; i < x.Length && i < begin + (int)(0.05f * Dsp.Rate); i++)
            {
                var t = Dsp.Time(i - begin);
                dropPhase += 2f * MathF.PI * pitches[d] * (1f + (t * 14f)) / Dsp.Rate;
                x[i] += MathF.Sin(dropPhase) * level * Dsp.AttackDecay(t, 0.003f, 0.012f);
            }
        }
        return x;
    }

    /// <summary>A round boom: a falling low tone over a rumble that dies away.</summary>
    public static float[] Bomb()
    {
        var x = Dsp.Buffer(1.1f);
        var noise = new Noise(0xB0B0u);
        var rumble = new Svf();
        var crack = new Svf();
        var phase = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var pitch = 34f + (80f * MathF.Exp(-t / 0.09f));
            phase += 2f * MathF.PI * pitch / Dsp.Rate;
            var boom = MathF.Sin(phase) * Dsp.AttackDecay(t, 0.004f, 0.22f);
            var n = noise.Next();
            rumble.Process(n, 180f + (900f * MathF.Exp(-t / 0.08f)), 0.8f);
            crack.Process(n, 3000f, 0.7f);
            x[i] = (boom * 1.0f) + (rumble.Low * 1.6f * Dsp.AttackDecay(t, 0.003f, 0.28f))
                + (crack.Band * 0.25f * Dsp.AttackDecay(t, 0.002f, 0.03f));
        }
        return x;
    }

    /// <summary>A bright little arpeggio of bell tones (C, E, G high up) that rings out.</summary>
    public static float[] Chime()
    {
        var x = Dsp.Buffer(0.95f);
        float[] notes = [1046.5f, 1318.5f, 1568f];
        for (var n = 0; n < notes.Length; n++)
        {
            var begin = (int)(n * 0.075f * Dsp.Rate);
            for (var i = begin; i < x.Length; i++)
            {
                var t = Dsp.Time(i - begin);
                var w = 2f * MathF.PI * notes[n] * t;
                var tone = MathF.Sin(w) + (0.3f * MathF.Sin(2f * w) * MathF.Exp(-t / 0.08f)) + (0.12f * MathF.Sin(3f * w) * MathF.Exp(-t / 0.05f));
                x[i] += tone * Dsp.AttackDecay(t, 0.004f, 0.22f) * (n == notes.Length - 1 ? 1f : 0.8f);
            }
        }
        return x;
    }

    /// <summary>A rising, shimmering glide that says "bigger!", with a quick climb of notes on top.</summary>
    public static float[] SizeUpRise()
    {
        var x = Dsp.Buffer(0.75f);
        var phase = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var rise = MathF.Min(t / 0.55f, 1f);
            var pitch = 330f * MathF.Pow(2f, 2f * rise) * (1f + (0.012f * MathF.Sin(2f * MathF.PI * 9f * t)));
            phase += 2f * MathF.PI * pitch / Dsp.Rate;
            var tone = MathF.Sin(phase) + (0.25f * MathF.Sin(2f * phase)) + (0.1f * MathF.Sin(3f * phase));
            var env = Dsp.AttackDecay(t, 0.02f, 10f) * (t > 0.5f ? MathF.Exp(-(t - 0.5f) / 0.08f) : 1f);
            x[i] = tone * env * 0.8f;
        }
        // Sparkle: G, C, E, G stepping up as the glide climbs.
        float[] notes = [784f, 1046.5f, 1318.5f, 1568f];
        for (var n = 0; n < notes.Length; n++)
        {
            var begin = (int)((0.12f + (n * 0.1f)) * Dsp.Rate);
            for (var i = begin; i < x.Length; i++)
            {
                var t = Dsp.Time(i - begin);
                x[i] += MathF.Sin(2f * MathF.PI * notes[n] * t) * 0.28f * Dsp.AttackDecay(t, 0.003f, 0.07f);
            }
        }
        return x;
    }

    /// <summary>A warm gong: low partials a little off the harmonic series, each fading at its own pace.</summary>
    public static float[] Gong()
    {
        var x = Dsp.Buffer(2.8f);
        float[] ratios = [1f, 1.48f, 2.02f, 2.74f, 3.51f, 4.3f];
        float[] levels = [1f, 0.55f, 0.45f, 0.3f, 0.2f, 0.12f];
        float[] decays = [1.1f, 0.8f, 0.6f, 0.4f, 0.28f, 0.18f];
        const float fundamental = 98f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var sum = 0f;
            for (var p = 0; p < ratios.Length; p++)
            {
                // The higher partials bloom a moment after the strike, as a gong's shimmer does.
                var bloom = 1f - MathF.Exp(-t / (0.01f + (p * 0.015f)));
                sum += MathF.Sin(2f * MathF.PI * fundamental * ratios[p] * t * (1f + (0.002f * MathF.Sin(2f * MathF.PI * 0.7f * t)))) * levels[p] * bloom * MathF.Exp(-t / decays[p]);
            }
            // The tail eases to nothing over the last half second.
            var tail = t > 2.3f ? 0.5f + (0.5f * MathF.Cos(MathF.PI * (t - 2.3f) / 0.5f)) : 1f;
            x[i] = sum * Dsp.AttackDecay(t, 0.008f, 100f) * tail;
        }
        return x;
    }

    /// <summary>A soft, round tick: a short falling tone with a touch of body.</summary>
    public static float[] ButtonClick()
    {
        var x = Dsp.Buffer(0.09f);
        var phase = 0f;
        for (var i = 0; i < x.Length; i++)
        {
            var t = Dsp.Time(i);
            var pitch = 700f + (600f * MathF.Exp(-t / 0.01f));
            phase += 2f * MathF.PI * pitch / Dsp.Rate;
            x[i] = (MathF.Sin(phase) + (0.2f * MathF.Sin(2f * phase))) * Dsp.AttackDecay(t, 0.0015f, 0.018f);
        }
        return x;
    }
}
