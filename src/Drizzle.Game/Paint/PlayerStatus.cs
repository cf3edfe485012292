namespace Drizzle.Game.Paint;

/// <summary>One participant's line on the board: who, which colour, and the points they hold and have gained.</summary>
public sealed class PlayerStatus
{
    public int playerNo;
    public int colorNo;
    public int score;
    public string name;
    public int exp;
    public int level;

    public PlayerStatus(int playerNo, int colorNo, int score, string name, int exp, int level)
    {
        this.playerNo = playerNo;
        this.colorNo = colorNo;
        this.score = score;
        this.name = name;
        this.exp = exp;
        this.level = level;
    }
}
