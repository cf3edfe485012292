namespace Drizzle.Game.Core;

/// <summary>A sheet of stage rows; the game reads the first sheet and picks rows by position.</summary>
public sealed class StageList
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
        public string stage = "";
        public string enemyParameter = "";
    }
}
