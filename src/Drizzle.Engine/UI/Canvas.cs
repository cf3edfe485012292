using Drizzle.Engine.Scene;

namespace Drizzle.Engine.UI;

/// <summary>
/// Root of an interface layer laid out in reference units (1920 x 1080) and scaled to the window,
/// matching width and height halfway so both 16:9 and other shapes read well.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvases draw in ascending order; higher ones are on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit for a window of this size.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight)
    {
        var logW = MathF.Log2(screenWidth / ReferenceWidth);
        var logH = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2f, (logW + logH) * 0.5f);
    }
}

/// <summary>Fades and locks a whole branch of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set => SetLaidOut(ref field, value); } = 1f;
    public bool Interactable { get; set => SetLaidOut(ref field, value); } = true;
    public bool BlocksRaycasts { get; set => SetLaidOut(ref field, value); } = true;
}
