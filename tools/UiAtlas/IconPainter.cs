using System.Numerics;

namespace UiAtlas;

/// <summary>An RGBA colour of floats, straight alpha.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(float.Lerp(a.R, b.R, t), float.Lerp(a.G, b.G, t), float.Lerp(a.B, b.B, t), float.Lerp(a.A, b.A, t));
}

/// <summary>A detail painted over an icon's body (and only inside it).</summary>
internal readonly record struct Layer(Func<Vector2, float> Shape, Rgba Color);

/// <summary>One icon: a body shape in pixels of its own cell, a top-to-bottom fill, and details over it.</summary>
internal sealed record Icon(string Name, int Width, int Height, Func<Vector2, float> Shape, Rgba Top, Rgba Bottom, params Layer[] Details);

/// <summary>
/// Paints icons in the game's look: a thick ink outline, a vertical gradient body, a glossy crescent on the
/// upper left, then the details. Edges are antialiased from the distances; transparent texels carry the ink
/// colour so filtering never brings in a dark or white fringe.
/// </summary>
internal static class IconPainter
{
    public const float Outline = 6f;

    public static readonly Rgba Ink = Rgba.Hex("#1E2A4A");

    private static readonly Vector2 GlossShift = new(7f, 8f);

    public static void Paint(Icon icon, byte[] rgba, int stride, int left, int top)
    {
        for (var y = 0; y < icon.Height; y++)
        {
            for (var x = 0; x < icon.Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = icon.Shape(p);
                // Premultiplied while compositing, straight when written.
                var acc = Vector4.Zero;
                Over(ref acc, Ink, Coverage(d - Outline));
                var body = Coverage(d);
                if (body > 0f)
                {
                    Over(ref acc, Rgba.Lerp(icon.Top, icon.Bottom, Math.Clamp(y / (float)icon.Height, 0f, 1f)), body);
                    var gloss = Sdf.Subtract(d + 5f, icon.Shape(p - GlossShift) + 2f);
                    Over(ref acc, new Rgba(1f, 1f, 1f, 0.45f), Coverage(gloss));
                    foreach (var layer in icon.Details)
                        Over(ref acc, layer.Color, Coverage(Sdf.Intersect(layer.Shape(p), d)));
                }
                Write(rgba, ((top + y) * stride) + ((left + x) * 4), acc);
            }
        }
    }

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static void Over(ref Vector4 acc, Rgba c, float coverage)
    {
        var a = c.A * coverage;
        if (a <= 0f) return;
        acc = new Vector4(c.R * a, c.G * a, c.B * a, a) + (acc * (1f - a));
    }

    private static void Write(byte[] rgba, int i, Vector4 acc)
    {
        var a = acc.W;
        var rgb = a > 1e-4f ? new Vector3(acc.X, acc.Y, acc.Z) / a : new Vector3(Ink.R, Ink.G, Ink.B);
        rgba[i] = ToByte(rgb.X);
        rgba[i + 1] = ToByte(rgb.Y);
        rgba[i + 2] = ToByte(rgb.Z);
        rgba[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
