namespace ParameterName;

/// <summary>Animator parameter names. Screens and models switch state by writing "No" and firing "Change".</summary>
public static class AnimString
{
    public static readonly string no = "No";
    public static readonly string change = "Change";
    public static readonly string speed = "Speed";
    public static readonly string cycle = "Cycle";
    public static readonly string time = "Time";
    public static readonly string open = "Open";
}
