using Drizzle.Engine.Resources;
using ParameterName;
using EngineColor = Drizzle.Engine.Rendering.Color;

namespace Drizzle.Game.Core;

/// <summary>The display colour of every paint colour; entry i is colour number i.</summary>
public sealed class RainColorSettings : IContentRecord
{
    public List<RainColors> StageColorList = [];

    /// <summary>One entry per paint colour, in colour order, each a colour that can be drawn.</summary>
    public void Validate(ContentCheck check)
    {
        var colours = Enum.GetValues<RainColor>().Length - 1;
        check.Count(StageColorList, nameof(StageColorList), colours);
        for (var i = 0; i < colours; i++)
        {
            var field = $"{nameof(StageColorList)}[{i}]";
            var entry = StageColorList[i];
            check.That(entry is not null, field, "is missing");
            check.That(entry!.Name == (RainColor)i, field + ".Name", $"is {entry.Name}, must be {(RainColor)i} at this place");
            check.InRange(entry.Color.r, 0f, 1f, field + ".Color.r");
            check.InRange(entry.Color.g, 0f, 1f, field + ".Color.g");
            check.InRange(entry.Color.b, 0f, 1f, field + ".Color.b");
            check.InRange(entry.Color.a, 0f, 1f, field + ".Color.a");
        }
    }

    public sealed class RainColors
    {
        public RainColor Name;
        public EngineColor Color;
    }
}
