using Drizzle.Engine.Resources;

namespace Drizzle.Game.Core;

/// <summary>A sheet of stage rows; the game reads the first sheet and picks rows by position.</summary>
public sealed class StageList : IContentRecord
{
    public List<Sheet> sheets = [];

    /// <summary>
    /// A first sheet with rows beyond row 0, each naming a rival table: levels past the list draw a row
    /// from 1 on, so row 0 alone would leave nothing to draw.
    /// </summary>
    public void Validate(ContentCheck check)
    {
        check.Count(sheets, nameof(sheets));
        var rows = check.Count(sheets[0]?.list, "sheets[0].list", 2);
        for (var i = 0; i < rows; i++)
        {
            var row = sheets[0].list[i];
            check.That(row is not null, $"sheets[0].list[{i}]", "is missing");
            check.NotEmpty(row!.enemyParameter, $"sheets[0].list[{i}].enemyParameter");
        }
    }

    public sealed class Sheet
    {
        public string name = "";
        public List<Param> list = [];
    }

    public sealed class Param
    {
        public int no;
        public string stage = "";
        public string enemyParameter = "";
    }
}
