namespace Drizzle.Engine.Rendering;

/// <summary>The backdrop of a world: sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = Color.FromHex("#6EC6FF");
    public Color SkyHorizon { get; set; } = Color.FromHex("#E8F6FF");
    public Color Ambient { get; set; } = new(0.55f, 0.58f, 0.66f);
    public Color FogColor { get; set; } = Color.FromHex("#DDF1FF");
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 320f;
}
