using Drizzle.Engine.Resources;

namespace Drizzle.Game.Core;

/// <summary>The skin catalogue sheet: one row per skin, sorted by page.</summary>
public sealed class ItemList : IContentRecord
{
    public List<Sheet> sheets = [];

    /// <summary>A first sheet with at least the skin every player owns.</summary>
    public void Validate(ContentCheck check)
    {
        check.Count(sheets, nameof(sheets));
        var rows = check.Count(sheets[0]?.list, "sheets[0].list");
        for (var i = 0; i < rows; i++) check.That(sheets[0].list[i] is not null, $"sheets[0].list[{i}]", "is missing");
    }

    public sealed class Sheet
    {
        public string name = "";
        public List<Param> list = [];
    }

    public sealed class Param
    {
        public int no;
        public int page;
        public int pageNum;
        public string unlockPattern = "";
        public int getRate;
        public string iconName = "";
        public string prefabName = "";
        public string skinName = "";
        public string Color = "";
    }
}
