namespace Drizzle.Game.Progression;

/// <summary>Coins paid for each finishing position, first place first.</summary>
public sealed class ResultStarRate
{
    public int[] rate = new int[10];
}
