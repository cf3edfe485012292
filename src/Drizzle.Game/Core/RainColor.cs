namespace ParameterName;

/// <summary>A paint colour; the number is also the paint channel and the index into every per-colour table.</summary>
public enum RainColor
{
    Null = -1,
    Red = 0,
    Green = 1,
    Blue = 2,
    Yellow = 3,
    Pink = 4,
    LightPurple = 5,
    LightBlue = 6,
    Purple = 7,
    Orange = 8,
    Gray = 9,
    GreenYellow = 10,
    Aquamarine = 11,
}
