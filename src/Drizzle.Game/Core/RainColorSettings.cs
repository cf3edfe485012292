using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Core;

/// <summary>The display colour of every paint colour; entry i is colour number i.</summary>
public sealed class RainColorSettings
{
    public List<RainColors> StageColorList = [];

    public sealed class RainColors
    {
        public RainColor Name;
        public EngineColor Color;
    }
}
