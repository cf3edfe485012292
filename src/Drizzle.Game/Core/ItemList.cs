namespace Drizzle.Game.Core;

/// <summary>The skin catalogue sheet: one row per skin, sorted by page.</summary>
public sealed class ItemList
{
    public List<Sheet> sheets = [];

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
