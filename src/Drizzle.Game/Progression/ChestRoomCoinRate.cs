namespace Drizzle.Game.Progression;

/// <summary>The chest room's coin prizes: the eight amounts of Coin1 to Coin8, and the best reward when it is coins.</summary>
public sealed class ChestRoomCoinRate
{
    public int[] rate = [100, 100, 150, 150, 200, 200, 300, 500];
    public int bestRewardRate = 3000;
}
