/*
 * Holds fixed colours as static fields that the screen and scene builders read by name, so a
 * change here reaches each place that uses the field.
 */
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Templates;

/// <summary>The colours of the scene and the screens, in one place so the look stays of a piece.</summary>
internal static class Palette
{
    /// <summary>
    /// Static fields are set from top to bottom, so a colour derived from another field must stand
    /// below it.
    /// </summary>
    public static readonly EngineColor Ink = EngineColor.FromHex("#1E2A4A");
    /// <summary>
    /// Repeats Ink's hex value and does not read the field, as InkPanel does too, so a new Ink has
    /// to be entered in all three. Only the opacity differs: 35% here, 78% for the panel.
    /// </summary>
    public static readonly EngineColor InkShadow = EngineColor.FromHex("#1E2A4A").WithAlpha(0.35f);
    public static readonly EngineColor InkPanel = EngineColor.FromHex("#1E2A4A").WithAlpha(0.78f);
    public static readonly EngineColor White = EngineColor.White;
    public static readonly EngineColor Cream = EngineColor.FromHex("#FFF8EC");

    public static readonly EngineColor Sky = EngineColor.FromHex("#2F8CFF");
    public static readonly EngineColor SkyTop = EngineColor.FromHex("#4FB2FF");
    /// <summary>
    /// A darker partner for Sky: the result banner takes the pair as ribbon face and as lower
    /// colour and text edge.
    /// </summary>
    public static readonly EngineColor SkyDeep = EngineColor.FromHex("#1B5FD1");
    public static readonly EngineColor Sun = EngineColor.FromHex("#FFD60A");
    public static readonly EngineColor Tangerine = EngineColor.FromHex("#FF8C1A");
    /// <summary>
    /// Paired with Tangerine in the same way, on the continue button; the sun-coloured banner uses
    /// it too.
    /// </summary>
    public static readonly EngineColor TangerineDeep = EngineColor.FromHex("#D9620A");
    public static readonly EngineColor Berry = EngineColor.FromHex("#FF4F8B");
    public static readonly EngineColor Cherry = EngineColor.FromHex("#FF3B3B");
    public static readonly EngineColor Mint = EngineColor.FromHex("#36D26B");
    public static readonly EngineColor MintDeep = EngineColor.FromHex("#16944A");
    public static readonly EngineColor Lime = EngineColor.FromHex("#B8F23A");
    public static readonly EngineColor LimeDeep = EngineColor.FromHex("#5E9E12");
    public static readonly EngineColor Lilac = EngineColor.FromHex("#A77BFF");
    public static readonly EngineColor Aqua = EngineColor.FromHex("#3DDBF5");

    // Backdrop: its own colours, which each stage's theme washes.
    public static readonly EngineColor Grass = EngineColor.FromHex("#6C9E50");
    public static readonly EngineColor GrassLight = EngineColor.FromHex("#7DAF5B");
    public static readonly EngineColor GrassDark = EngineColor.FromHex("#5F9247");
    public static readonly EngineColor HillA = EngineColor.FromHex("#5FB24A");
    public static readonly EngineColor HillB = EngineColor.FromHex("#74C257");
    public static readonly EngineColor HillC = EngineColor.FromHex("#4FA347");
    public static readonly EngineColor Trunk = EngineColor.FromHex("#9C6B45");
    public static readonly EngineColor CrownA = EngineColor.FromHex("#4DB85A");
    public static readonly EngineColor CrownB = EngineColor.FromHex("#66C95C");
    public static readonly EngineColor CrownC = EngineColor.FromHex("#3FA866");
    public static readonly EngineColor Bush = EngineColor.FromHex("#5DBF55");
    public static readonly EngineColor Rock = EngineColor.FromHex("#B9C2CC");
    /// <summary>
    /// Readonly fixes the array but not its entries, so callers must treat them as read-only: a
    /// write would change the colour for all users. The second entry repeats Sun's value by hand.
    /// </summary>
    public static readonly EngineColor[] Flowers = [EngineColor.FromHex("#FFFFFF"), EngineColor.FromHex("#FFD60A"), EngineColor.FromHex("#FF7FB5"), EngineColor.FromHex("#B99BFF")];
    public static readonly EngineColor Cloud = EngineColor.FromHex("#FFFFFF");
}
