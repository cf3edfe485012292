/*
 * Drives a computer-controlled walker by giving its NavAgent one destination at a time. OnCreate
 * gathers the tagged move points and components, OnStart fills the target weights and timers and
 * halts the agent, and OnUpdate does the rest while the match runs. Each update handles speed and
 * attacks, then a running stop, the followed target, arrival and last the timed trips, so a stop
 * holds back what comes after it. SetDestPoint draws by the weights from SetTarget; moveTarget
 * records the kind really headed for and decides both following and the wait on arrival.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using ParameterName;
using R3;

namespace Drizzle.Game.Rivals;

/// <summary>
/// Steers a rival in place of the player's stick: draws a kind of target by weighted chance, follows
/// moving targets for a while, waits where it arrives, takes timed side trips, stops now and then and
/// attacks on its own timer.
/// </summary>
public sealed class EnemyMove : Component
{
    public const string DefaultParameterPath = "ScriptableObject/EnemyStatus/DefaultStatus";

    /// <summary>Closer than this to the end of its path a rival counts as there.</summary>
    public const float ArriveDistance = 1.5f;

    public EnemyParameter? enemyParameter;
    public List<Transform> points = [];
    public NavAgent? agent;
    public CharacterStatus? characterStatus;
    public AnimationController? animationController;
    public float defaultSpeed = 9f;
    public bool scaleUpFlg;
    public MoveTarget moveTarget = MoveTarget.RandomPoint;
    public Transform? targetTransform;
    /// <summary>
    /// Relative weights, not percentages: CalcTarget sums them, so the other shares grow when
    /// Player has no entry. SetTarget gives Enemy none; that chase starts in SetEnemyTargetPoint.
    /// </summary>
    public Dictionary<MoveTarget, float> moveTargetDict = [];
    /// <summary>
    /// True while the coming arrival should end in a wait. It outlives a change of target, so a
    /// timed trip begun while it is set ends in a wait too.
    /// </summary>
    public bool nextStopGimmickFlg;
    /// <summary>
    /// Marks a timed stop that OnUpdate counts down and releases; MoveStop alone halts the agent
    /// without setting it.
    /// </summary>
    public bool stopFlg;
    public float stopTime;
    public float attackCoolTime;
    public float playerFollowTime;
    public float enemyFollowTime;
    /// <summary>
    /// This and the four timers below count down to the next trip, unlike the follow times, which
    /// hold how long a chase still lasts.
    /// </summary>
    public float playerTime;
    public float sprinklerTime;
    public float bombTime;
    public float rollerTime;
    public float itemScaleUpTime;
    public float randomStopTime;

    private static readonly Func<CharacterStatus, bool> s_downFlag = static s => s.DieFlg;
    private readonly List<SceneObject> _found = [];
    private readonly List<int> _escapePoints = [];
    private IDisposable? _downObserver;

    public EnemyParameter EnemyParameter { get => enemyParameter!; set => enemyParameter = value; }

    public CharacterStatus CharacterStatus => characterStatus!;

    protected override void OnCreate()
    {
        // Each ??= keeps what was assigned beforehand, so the default record is loaded only when
        // none was given.
        enemyParameter ??= World.Resources.Load<EnemyParameter>(DefaultParameterPath);
        characterStatus ??= GetComponent<CharacterStatus>();
        animationController ??= GetComponent<AnimationController>();
        agent ??= GetComponent<NavAgent>();

        World.Scene.FindAllWithTag(TagNames.Of(TagName.movePoint), _found);
        for (var i = 0; i < _found.Count; i++) points.Add(_found[i].Transform);
        _found.Clear();

        if (agent is not null)
        {
            // Braking at every corner makes rivals crawl into points; they run through instead.
            agent.AutoBraking = false;
            // The agent's own speed replaces the field's 9 and becomes the base for the scaled-up
            // speed.
            defaultSpeed = agent.Speed;
        }
    }

    protected override void OnStart()
    {
        SetTarget();
        SetMoveTime();
        animationController?.ChangeAnim(0);
        // The first attack comes after 2 to 4 seconds whatever the record says; later gaps come
        // from attackTimeRange.
        attackCoolTime = Random.Range(2f, 4f);
        if (characterStatus is not null)
        {
            // EveryValueChanged emits the current value on subscribing, and Skip(1) drops it. Only
            // real changes of DieFlg reach MoveStop: true halts the agent, false releases it.
            _downObserver = Observable
                .EveryValueChanged(characterStatus, s_downFlag, World.FrameProvider)
                .Skip(1)
                .Subscribe(MoveStop);
        }
        MoveStop(true);
    }

    protected override void OnDestroy()
    {
        _downObserver?.Dispose();
        _downObserver = null;
    }

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        // Before the start, after the end or without an agent nothing below runs, so the timers
        // keep their values.
        if (gm is null || !gm.startFlg || gm.endFlg || agent is null) return;
        var dt = Time.DeltaTime;
        var param = EnemyParameter;

        if (characterStatus is not null)
        {
            // scaleUpFlg holds the state last applied, so the speed is set once per change, and
            // from defaultSpeed, so the factor cannot pile up.
            if (characterStatus.ItemScaleUpFlg && !scaleUpFlg)
            {
                scaleUpFlg = true;
                agent.Speed = defaultSpeed * gm.itemScaleUpSpeed;
            }
            else if (!characterStatus.ItemScaleUpFlg && scaleUpFlg)
            {
                scaleUpFlg = false;
                agent.Speed = defaultSpeed;
            }

            // Stands above the stop check, so a rival goes on attacking while it waits.
            attackCoolTime -= dt;
            if (attackCoolTime <= 0f)
            {
                characterStatus.ActiveAttackFx();
                attackCoolTime = Random.Range(param.attackTimeRange.X, param.attackTimeRange.Y);
            }
        }

        // The return below also freezes follow times and trip timers during a stop; they go on
        // afterwards with what was left.
        if (stopFlg)
        {
            stopTime -= dt;
            if (stopTime <= 0f)
            {
                stopFlg = false;
                stopTime = 0f;
                MoveStop(false);
            }
            return;
        }

        // The destination is renewed on each pass because the target moves. When the time is up,
        // the new draw may pick the player again with a fresh follow time.
        if (moveTarget == MoveTarget.Player)
        {
            TransformDest();
            playerFollowTime -= dt;
            if (playerFollowTime <= 0f)
            {
                playerFollowTime = 0f;
                SetDestPoint();
            }
        }
        if (moveTarget == MoveTarget.Enemy)
        {
            TransformDest();
            enemyFollowTime -= dt;
            if (enemyFollowTime <= 0f)
            {
                enemyFollowTime = 0f;
                SetDestPoint();
            }
        }

        // Distance counts only once the path is ready. Arrival can take two passes: the first
        // starts the wait and clears the flag; after it the rival is still within 1.5 of the end,
        // so the next pass draws a new target. Reaching a followed character ends the chase early
        // in the same way.
        if (!agent.PathPending && agent.RemainingDistance < ArriveDistance)
        {
            if (nextStopGimmickFlg)
            {
                stopFlg = true;
                nextStopGimmickFlg = false;
                // Goes by the kind really headed for: a bomb draw that fell back to a move point
                // waits randomWaitTime, not bombWaitTime. Kinds not listed give 0, which ends the
                // stop on the next update.
                stopTime = moveTarget switch
                {
                    MoveTarget.RandomPoint => Random.Range(param.randomWaitTime.X, param.randomWaitTime.Y),
                    MoveTarget.Sprinkler => param.sprinklerWaitTime,
                    MoveTarget.Bomb => param.bombWaitTime,
                    MoveTarget.Roller => param.rollerWaitTime,
                    _ => 0f,
                };
                MoveStop(true);
                return;
            }
            SetDestPoint();
        }

        TimeMoveTarget();
    }

    /// <summary>Stops (standing pose) or releases (running pose) the rival's agent.</summary>
    public void MoveStop(bool flg)
    {
        if (agent is not null) agent.IsStopped = flg;
        animationController?.ChangeAnim(flg ? 0 : 1);
    }

    /// <summary>Goes after something met in the sensing volume for the record's enemy follow time.</summary>
    public void SetEnemyTargetPoint(Transform trans)
    {
        // Replaces the trip under way; a repeated call restarts the full follow time.
        moveTarget = MoveTarget.Enemy;
        targetTransform = trans;
        enemyFollowTime = EnemyParameter.enemyFollowTime;
        agent?.SetDestination(trans.Position);
    }

    /// <summary>Runs to a random move point that lies away along <paramref name="angle"/>; only the destination changes.</summary>
    public void SetEscapePoint(Vector3 angle)
    {
        var pick = EscapePoints.Pick(points, Transform.Position, angle, _escapePoints, Random);
        // A negative pick means no point was chosen, and the present destination stays.
        if (pick >= 0) agent?.SetDestination(points[pick].Position);
    }

    /// <summary>Fills the target weights once; the player only counts if they are up right now.</summary>
    public void SetTarget()
    {
        var param = EnemyParameter;
        moveTargetDict.Clear();
        var player = GameManager.instance?.playerStatus;
        // Without this entry CalcTarget cannot draw the player, but the timed pursuit in
        // TimeMoveTarget still can go after them.
        if (player is not null && !player.DieFlg) moveTargetDict[MoveTarget.Player] = param.playerPercent;
        moveTargetDict[MoveTarget.RandomPoint] = param.randomPointPercent;
        moveTargetDict[MoveTarget.Sprinkler] = param.sprinklerPercent;
        moveTargetDict[MoveTarget.Bomb] = param.bombPercent;
        moveTargetDict[MoveTarget.Roller] = param.rollerPercent;
        moveTargetDict[MoveTarget.ItemScaleUp] = param.itemScaleUpPercent;
    }

    public void SetMoveTime()
    {
        var param = EnemyParameter;
        playerTime = param.goTowardsPlayerCycleTime;
        sprinklerTime = param.sprinklerCycleTime;
        bombTime = param.bombCycleTime;
        rollerTime = param.rollerCycleTime;
        itemScaleUpTime = param.itemScaleUpCycleTime;
        randomStopTime = Random.Range(param.randomStopCycleTime.X, param.randomStopCycleTime.Y);
    }

    /// <summary>Draws a kind of target by the weights, in the order they were added.</summary>
    public MoveTarget CalcTarget()
    {
        // With six weights of 10 the sum is 60. A draw of 25 falls to 15 at Player, 5 at
        // RandomPoint and -5 at Sprinkler, so Sprinkler is returned.
        var sum = 0f;
        foreach (var pair in moveTargetDict) sum += pair.Value;
        var r = Random.Range(0f, sum);
        foreach (var pair in moveTargetDict)
        {
            r -= pair.Value;
            if (r <= 0f) return pair.Key;
        }
        // Reached when there are no weights, or when rounding leaves r just above zero.
        return MoveTarget.RandomPoint;
    }

    /// <summary>Chooses the next target and sends the agent there.</summary>
    public void SetDestPoint()
    {
        var settings = GameManager.instance?.stageSettings;
        switch (CalcTarget())
        {
            case MoveTarget.Player:
                var player = GameManager.instance?.playerStatus;
                if (player is null)
                {
                    Go(GetRandomPoint());
                    nextStopGimmickFlg = true;
                    break;
                }
                moveTarget = MoveTarget.Player;
                playerFollowTime = EnemyParameter.playerFollowTime;
                targetTransform = player.Transform;
                Go(player.Transform.Position);
                break;
            case MoveTarget.RandomPoint:
                Go(GetRandomPoint());
                nextStopGimmickFlg = true;
                break;
            case MoveTarget.Sprinkler:
                Go(GetGimmickPoint(settings?.sprinklerSpawn, MoveTarget.Sprinkler));
                nextStopGimmickFlg = true;
                break;
            case MoveTarget.Bomb:
                Go(GetGimmickPoint(settings?.bombSpawn, MoveTarget.Bomb));
                nextStopGimmickFlg = true;
                break;
            case MoveTarget.Roller:
                Go(GetGimmickPoint(settings?.rollerSpawn, MoveTarget.Roller));
                nextStopGimmickFlg = true;
                break;
            // Sets no wait, as with the player: unless the flag is still set from before, arrival
            // leads straight to the next draw.
            case MoveTarget.ItemScaleUp:
                Go(GetGimmickPoint(settings?.itemScaleUpSpawn, MoveTarget.ItemScaleUp));
                break;
        }
    }

    /// <summary>A random move point (and the kind <see cref="MoveTarget.RandomPoint"/>); the origin when the stage has none.</summary>
    public Vector3 GetRandomPoint()
    {
        // Returns before moveTarget is set, so the kind stays as it was.
        if (points.Count == 0) return Vector3.Zero;
        moveTarget = MoveTarget.RandomPoint;
        return points[Random.Range(0, points.Count)].Position;
    }

    /// <summary>Where a random gimmick of the spawner stands; a random point while none is out.</summary>
    public Vector3 GetGimmickPoint(GimmickSpawn? gimmickSpawn, MoveTarget target)
    {
        // The fallback also sets moveTarget to RandomPoint, so the kind matches the place
        // returned.
        if (gimmickSpawn is null || gimmickSpawn.UseSpawnTrans.Count == 0) return GetRandomPoint();
        moveTarget = target;
        var list = gimmickSpawn.UseSpawnTrans;
        return list[Random.Range(0, list.Count)].Position;
    }

    /// <summary>Timed pursuit, side trips and random stops; a later one firing this frame wins the destination.</summary>
    public void TimeMoveTarget()
    {
        var param = EnemyParameter;
        var dt = Time.DeltaTime;
        var gm = GameManager.instance;

        if (param.goTowardsPlayerFlg)
        {
            playerTime -= dt;
            if (playerTime <= 0f)
            {
                var player = gm?.playerStatus;
                if (player is not null)
                {
                    moveTarget = MoveTarget.Player;
                    playerFollowTime = param.playerFollowTime;
                    targetTransform = player.Transform;
                    Go(player.Transform.Position);
                }
                // Restarts even when there was no player to chase, so the next try comes a full
                // cycle later.
                playerTime = param.goTowardsPlayerCycleTime;
            }
        }

        var settings = gm?.stageSettings;
        // The && keeps the timer of a switched-off trip from counting at all.
        if (param.sprinklerFlg && Due(ref sprinklerTime, param.sprinklerCycleTime, dt))
            Go(GetGimmickPoint(settings?.sprinklerSpawn, MoveTarget.Sprinkler));
        if (param.bombFlg && Due(ref bombTime, param.bombCycleTime, dt))
            Go(GetGimmickPoint(settings?.bombSpawn, MoveTarget.Bomb));
        if (param.rollerFlg && Due(ref rollerTime, param.rollerCycleTime, dt))
            Go(GetGimmickPoint(settings?.rollerSpawn, MoveTarget.Roller));
        if (param.itemScaleUpFlg && Due(ref itemScaleUpTime, param.itemScaleUpCycleTime, dt))
            Go(GetGimmickPoint(settings?.itemScaleUpSpawn, MoveTarget.ItemScaleUp));

        if (param.randomStopFlg)
        {
            randomStopTime -= dt;
            if (randomStopTime <= 0f)
            {
                // Destination and moveTarget are kept, so the rival heads on to the same place
                // after the stop.
                stopFlg = true;
                stopTime = Random.Range(param.randomWaitTime.X, param.randomWaitTime.Y);
                MoveStop(true);
                randomStopTime = Random.Range(param.randomStopCycleTime.X, param.randomStopCycleTime.Y);
            }
        }
    }

    /// <summary>Steers to the followed object while it still exists.</summary>
    public void TransformDest()
    {
        // With the target gone, the last destination stands until the follow time runs out or the
        // rival arrives.
        if (targetTransform is null || targetTransform.SceneObject.IsDestroyed) return;
        Go(targetTransform.Position);
    }

    /// <summary>
    /// Restarts at the full cycle and drops the overshoot: 0.01 left and a dt of 0.02 give -0.01,
    /// so the trip is due and a cycle of 50 starts again at 50. A cycle of 0 is due on every call.
    /// </summary>
    private static bool Due(ref float timer, float cycle, float dt)
    {
        timer -= dt;
        if (timer > 0f) return false;
        timer = cycle;
        return true;
    }

    private void Go(Vector3 destination) => agent?.SetDestination(destination);
}
