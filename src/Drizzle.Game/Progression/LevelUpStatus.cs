namespace Drizzle.Game.Progression;

/// <summary>What each bought level gives and costs, indexed by level. Level 0 is never played.</summary>
public sealed class LevelUpStatus
{
    public float[] sizeUpRate =
        [1.0f, 1.0f, 1.1f, 1.2f, 1.3f, 1.4f, 1.5f, 1.6f, 1.7f, 1.8f, 1.9f, 2.0f, 2.1f, 2.2f, 2.3f, 2.4f, 2.5f, 2.6f, 2.7f, 2.8f, 2.9f];

    public int[] healthRate =
        [100, 100, 105, 110, 115, 120, 125, 130, 135, 140, 145, 150, 155, 160, 165, 170, 175, 180, 185, 190, 195];

    public long[] sizeUpStarRate =
        [15, 15, 25, 35, 50, 65, 80, 95, 110, 125, 140, 155, 170, 185, 200, 215, 235, 255, 275, 295, 315];

    public long[] healthStarRate =
        [15, 15, 25, 35, 45, 55, 65, 75, 85, 95, 105, 120, 135, 150, 165, 180, 195, 210, 225, 240, 255];
}
