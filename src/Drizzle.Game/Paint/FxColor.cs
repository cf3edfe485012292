using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;
using Drizzle.Game.Flow;
using ParameterName;

namespace Drizzle.Game.Paint;

/// <summary>
/// One participant's colour and splat size for a group of effects: its particles take the colour's
/// display colour, its painters paint in the colour's channel.
/// </summary>
public sealed class FxColor : Component
{
    public ParticleSystem[] fxs = [];
    public ParticlePainter[] painters = [];

    public void SetColor(RainColor color)
    {
        var gm = GameManager.instance ?? throw new InvalidOperationException("FxColor.SetColor needs the match controller for its colours.");
        var display = gm.RainColorSettings.StageColorList[(int)color].Color;
        for (var i = 0; i < fxs.Length; i++) fxs[i].Main.StartColor = display;
        for (var i = 0; i < painters.Length; i++) painters[i].brush.splatChannel = (int)color;
    }

    public void SetBrushSize(float value)
    {
        for (var i = 0; i < painters.Length; i++) painters[i].brush.splatScale = value;
    }
}
