namespace SplatAtlas;

/// <summary>
/// One splat as a signed distance field in tile units (the tile is the square 0..1): a wobbly body with a
/// few splash arms, and droplets around it that melt into the body when they are close. Distances are
/// negative inside. Everything stays inside a circle of radius <see cref="Reach"/> around the tile's
/// centre, so a splat never touches its neighbours in the atlas.
/// </summary>
internal sealed class Splat
{
    private const float Reach = 0.46f;
    // How far the smooth union reaches: droplets this close to the body grow a neck towards it.
    private const float Melt = 0.035f;

    private readonly float _cx;
    private readonly float _cy;
    private readonly float _radius;
    private readonly (float Amplitude, float Phase)[] _waves;
    private readonly (float Angle, float Width, float Length)[] _arms;
    private readonly (float X, float Y, float R)[] _drops;

    private Splat(float cx, float cy, float radius, (float, float)[] waves, (float, float, float)[] arms, (float, float, float)[] drops)
    {
        _cx = cx;
        _cy = cy;
        _radius = radius;
        _waves = waves;
        _arms = arms;
        _drops = drops;
    }

    /// <summary>A splat drawn from <paramref name="seed"/>; odd variants are rounder and calmer, even ones splashier.</summary>
    public static Splat Make(uint seed, int variant)
    {
        var rng = new Rng(seed);
        var splashy = variant % 2 == 0;
        var radius = rng.Range(0.27f, 0.3f);
        var cx = 0.5f + rng.Range(-0.015f, 0.015f);
        var cy = 0.5f + rng.Range(-0.015f, 0.015f);

        // Low harmonics give the soft, uneven lobes of a real blob; higher ones only a little ripple.
        var waves = new (float, float)[6];
        for (var k = 0; k < waves.Length; k++)
        {
            var harmonic = k + 2;
            var amplitude = (splashy ? 0.05f : 0.04f) / harmonic * rng.Range(0.5f, 1f) * 2f;
            waves[k] = (amplitude, rng.Range(0f, MathF.Tau));
        }

        var armCount = splashy ? rng.Int(3, 6) : rng.Int(1, 3);
        var arms = new (float, float, float)[armCount];
        for (var a = 0; a < armCount; a++)
        {
            // Spread the arms round the body rather than bunching them.
            var angle = ((a + rng.Range(0.15f, 0.85f)) / armCount * MathF.Tau) + rng.Range(0f, 0.4f);
            arms[a] = (angle, rng.Range(0.1f, 0.17f), rng.Range(0.04f, splashy ? 0.09f : 0.055f));
        }

        var drops = new List<(float, float, float)>();
        // A round head on each arm, so arms end in a bead rather than a point.
        for (var a = 0; a < armCount; a++)
        {
            var (sin, cos) = MathF.SinCos(arms[a].Item1);
            var head = rng.Range(0.022f, 0.034f);
            var at = radius + arms[a].Item3 - (head * 0.4f);
            drops.Add((cx + (cos * at), cy + (sin * at), head));
        }
        var dropCount = splashy ? rng.Int(5, 9) : rng.Int(3, 6);
        for (var d = 0; d < dropCount; d++)
        {
            // Half the droplets fly out beyond an arm, the rest anywhere round the rim.
            var onArm = d < armCount && rng.Value() < 0.7f;
            var angle = onArm ? arms[d].Item1 + rng.Range(-0.08f, 0.08f) : rng.Range(0f, MathF.Tau);
            var r = rng.Range(0.014f, d < 2 ? 0.045f : 0.03f);
            var reach = onArm ? radius + arms[d].Item3 : radius;
            var distance = reach + rng.Range(0.03f, 0.12f) + r;
            distance = MathF.Min(distance, Reach - r - 0.005f);
            var (sin, cos) = MathF.SinCos(angle);
            drops.Add((cx + (cos * distance), cy + (sin * distance), r));
        }
        return new Splat(cx, cy, radius, waves, arms, [.. drops]);
    }

    /// <summary>Writes the splat into a tile of <paramref name="size"/> pixels at (x0, y0) of an RGBA image.</summary>
    public void Draw(byte[] rgba, int imageWidth, int x0, int y0, int size)
    {
        // The edge fades over about 1.6 pixels, enough for a smooth 0.5 threshold when it is sampled.
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = (x + 0.5f) * pixel;
                var py = (y + 0.5f) * pixel;
                var d = Distance(px, py) / pixel;
                var alpha = Math.Clamp(0.5f - (d / 1.6f), 0f, 1f);
                alpha = alpha * alpha * (3f - (2f * alpha));
                var o = ((((y0 + y) * imageWidth) + x0 + x) * 4);
                rgba[o] = 255;
                rgba[o + 1] = 255;
                rgba[o + 2] = 255;
                rgba[o + 3] = (byte)MathF.Round(alpha * 255f);
            }
    }

    private float Distance(float x, float y)
    {
        var dx = x - _cx;
        var dy = y - _cy;
        var angle = MathF.Atan2(dy, dx);
        var r = _radius;
        for (var k = 0; k < _waves.Length; k++) r += _radius * _waves[k].Amplitude * MathF.Cos(((k + 2) * angle) + _waves[k].Phase);
        for (var a = 0; a < _arms.Length; a++)
        {
            var off = Wrap(angle - _arms[a].Angle) / _arms[a].Width;
            r += _arms[a].Length * MathF.Exp(-off * off);
        }
        var d = MathF.Sqrt((dx * dx) + (dy * dy)) - r;
        for (var i = 0; i < _drops.Length; i++)
        {
            var (qx, qy, qr) = _drops[i];
            var dd = MathF.Sqrt(((x - qx) * (x - qx)) + ((y - qy) * (y - qy))) - qr;
            d = SmoothMin(d, dd, Melt);
        }
        // Nothing may spill out of the tile's circle.
        var fromCentre = MathF.Sqrt(((x - 0.5f) * (x - 0.5f)) + ((y - 0.5f) * (y - 0.5f)));
        return MathF.Max(d, fromCentre - Reach);
    }

    private static float SmoothMin(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return (b * (1f - h)) + (a * h) - (k * h * (1f - h));
    }

    private static float Wrap(float angle)
    {
        while (angle > MathF.PI) angle -= MathF.Tau;
        while (angle < -MathF.PI) angle += MathF.Tau;
        return angle;
    }
}

/// <summary>A small fixed generator (SplitMix), so the atlas is the same on every machine and runtime.</summary>
internal struct Rng(uint seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL;

    public float Value()
    {
        _state += 0x9E3779B97F4A7C15UL;
        var z = _state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }

    public float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/> inclusive.</summary>
    public int Int(int min, int max) => min + (int)MathF.Min(max - min, MathF.Floor(Value() * (max - min + 1)));
}
