/*
 * Holds a colour as four plain floats that the constructor, operators and Lerp store as computed,
 * with no clamping, so results can leave the 0 to 1 range.
 */
using System.Globalization;

namespace Drizzle.Engine.Rendering;

/// <summary>An RGBA colour of four floats from 0 to 1.</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    public float r = r;
    public float g = g;
    public float b = b;
    /// <summary>
    /// The default of 1 comes from the constructor; default(Color) skips it and has alpha 0, equal
    /// to Clear.
    /// </summary>
    public float a = a;

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>From a "#RRGGBB" or "#RRGGBBAA" hex string.</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        // Throws FormatException on an empty string or a non-hex digit, and OverflowException when
        // the value exceeds 32 bits.
        var v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // The digit count decides where red sits: "#FF8000" gives 1, 128/255 and 0 with alpha 1,
        // while "#FF800080" also reads alpha 128/255.
        return s.Length == 8
            ? new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f)
            : new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// A t outside 0 to 1 extrapolates.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Scales brightness only; alpha passes through unchanged.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so computed colours may differ by rounding.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
