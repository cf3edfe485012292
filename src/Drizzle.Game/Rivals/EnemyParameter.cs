using System.Numerics;
using Drizzle.Engine.Resources;

namespace Drizzle.Game.Rivals;

/// <summary>
/// How a rival likes to play: relative chances of each kind of target, the timed side trips, waits,
/// follow times, when it chases or flees, and how often it attacks. Times in seconds.
/// </summary>
public sealed class EnemyParameter : IContentRecord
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

    /// <summary>No negative chance or time, hp shares within 0 to 100, each range from its low end to its high end.</summary>
    public void Validate(ContentCheck check)
    {
        foreach (var (value, field) in new[]
        {
            (playerPercent, nameof(playerPercent)), (randomPointPercent, nameof(randomPointPercent)),
            (sprinklerPercent, nameof(sprinklerPercent)), (bombPercent, nameof(bombPercent)),
            (rollerPercent, nameof(rollerPercent)), (itemScaleUpPercent, nameof(itemScaleUpPercent)),
            (goTowardsPlayerCycleTime, nameof(goTowardsPlayerCycleTime)), (sprinklerCycleTime, nameof(sprinklerCycleTime)),
            (bombCycleTime, nameof(bombCycleTime)), (rollerCycleTime, nameof(rollerCycleTime)),
            (itemScaleUpCycleTime, nameof(itemScaleUpCycleTime)), (sprinklerWaitTime, nameof(sprinklerWaitTime)),
            (bombWaitTime, nameof(bombWaitTime)), (rollerWaitTime, nameof(rollerWaitTime)),
            (playerFollowTime, nameof(playerFollowTime)), (enemyFollowTime, nameof(enemyFollowTime)),
        })
        {
            check.InRange(value, 0f, float.MaxValue, field);
        }
        check.InRange(followHpPercent, 0f, 100f, nameof(followHpPercent));
        check.InRange(escapeHpPercent, 0f, 100f, nameof(escapeHpPercent));
        foreach (var (range, field) in new[]
        {
            (randomStopCycleTime, nameof(randomStopCycleTime)), (randomWaitTime, nameof(randomWaitTime)), (attackTimeRange, nameof(attackTimeRange)),
        })
        {
            check.InRange(range.X, 0f, float.MaxValue, field + ".X");
            check.InRange(range.Y, range.X, float.MaxValue, field + ".Y");
        }
    }
}
