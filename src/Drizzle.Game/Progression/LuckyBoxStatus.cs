namespace Drizzle.Game.Progression;

/// <summary>What the lucky box pays when its prize is coins, and how far its gauge fills per match.</summary>
public sealed class LuckyBoxStatus
{
    public int[] getCoin = [2400, 3000, 3600];

    /// <summary>Entry 0 while the skin pool holds more than three skins, entry 1 once it holds three or fewer.</summary>
    public int[] upGagePercent = [20, 10];
}
