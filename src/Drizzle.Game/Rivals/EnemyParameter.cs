using System.Numerics;

namespace Drizzle.Game.Rivals;

/// <summary>
/// How a rival likes to play: relative chances of each kind of target, the timed side trips, waits,
/// follow times, when it chases or flees, and how often it attacks. Times in seconds.
/// </summary>
public sealed class EnemyParameter
{
    public float playerPercent = 10f;
    public float randomPointPercent = 10f;
    public float sprinklerPercent = 10f;
    public float bombPercent = 10f;
    public float rollerPercent = 10f;
    public float itemScaleUpPercent = 10f;

    public bool goTowardsPlayerFlg;
    public float goTowardsPlayerCycleTime = 30f;

    public bool sprinklerFlg;
    public bool bombFlg;
    public bool rollerFlg;
    public bool itemScaleUpFlg;
    public float sprinklerCycleTime = 50f;
    public float bombCycleTime = 50f;
    public float rollerCycleTime = 50f;
    public float itemScaleUpCycleTime = 50f;

    public bool randomStopFlg;
    /// <summary>Range (min, max) of the time between random stops.</summary>
    public Vector2 randomStopCycleTime = new(5f, 10f);
    /// <summary>Range (min, max) of a random stop, and of the wait at a random move point.</summary>
    public Vector2 randomWaitTime = new(0f, 0f);

    public float sprinklerWaitTime = 5f;
    public float bombWaitTime = 5f;
    public float rollerWaitTime = 6f;

    public bool itemScaleUpNearMove = true;
    public bool itemScaleUpAvoid;

    public float playerFollowTime = 7f;
    public float enemyFollowTime = 4f;

    /// <summary>Chase a met character whose hp is at most this.</summary>
    public float followHpPercent = 50f;
    /// <summary>Flee from anyone while the own hp is at most this.</summary>
    public float escapeHpPercent = 50f;

    /// <summary>Range (min, max) of the time between attacks.</summary>
    public Vector2 attackTimeRange = new(2f, 4f);
}
