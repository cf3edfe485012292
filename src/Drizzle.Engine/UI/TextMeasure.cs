using System.Numerics;

namespace Drizzle.Engine.UI;

/// <summary>
/// Sizes of text in the font the back-end draws with, for auto-sized texts and the caret of input fields.
/// Sizes are in the same units as the font size asked for.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width of the widest line and height of all lines ('\n' breaks lines).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>
/// A stand-in when no window draws text: fixed advances per kind of letter, close enough to a rounded sans
/// that layouts and auto-size behave the same way headless as on screen.
/// </summary>
public sealed class HeadlessTextMeasure : ITextMeasure
{
    public const float LineHeight = 1.15f;

    public static HeadlessTextMeasure Instance { get; } = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty) return Vector2.Zero;
        var widest = 0f;
        var line = 0f;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            line += Advance(c) * (bold ? 1.04f : 1f);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize, lines * fontSize * LineHeight);
    }

    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.25f,
        'i' or 'l' or 'j' or 'I' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.26f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.36f,
        'm' or 'w' or 'M' or 'W' => 0.82f,
        >= 'A' and <= 'Z' => 0.64f,
        >= '0' and <= '9' => 0.56f,
        _ => 0.54f,
    };
}
