namespace Drizzle.Game.Paint;

/// <summary>Which internal texture a paint surface shows on its own material, for looking at it.</summary>
public enum PaintDebug
{
    none = 0,
    splatTex = 1,
    worldPosTex = 2,
}
