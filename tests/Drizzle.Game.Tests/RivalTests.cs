/*
 * Checks how computer rivals choose a target, wait, chase, flee, attack and stop, and that their
 * tuning tables load. Most of the behaviour is tried in RivalArena, a small world with flat ground
 * where a test sets the weights, health or nearby objects itself. A test there adds a rival, steps
 * once so that the rival starts and reads its record, and calls StartMatch if it has to move. One
 * test runs a real match instead, and the last two work on the stage lists and on a broken table
 * without any rival.
 */
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Rivals;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class RivalTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A weight counts against the sum of the six: 30 and 10 give 0.75 and 0.25, and 5, 15 and 20
    /// give 0.125, 0.375 and 0.5. The last row has a sum of zero, where a plain division would give
    /// no usable share.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 10f, 10f, 10f, 10f)]
    [InlineData(30f, 10f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 15f, 0f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void TargetKindsAreDrawnInProportionToTheirWeights(float player, float random, float sprinkler, float bomb, float roller, float item)
    {
        using var arena = new RivalArena();
        var weights = new[] { player, random, sprinkler, bomb, roller, item };
        var move = arena.AddRival(new EnemyParameter
        {
            playerPercent = player, randomPointPercent = random, sprinklerPercent = sprinkler,
            bombPercent = bomb, rollerPercent = roller, itemScaleUpPercent = item,
        });
        // The rival builds its table of weights when it starts, so CalcTarget is called only after
        // a first frame.
        arena.Step();

        // At this count the spread of a share of one half is about 0.002, so the margin of 0.01
        // below is nearly five times that and chance alone hardly ever breaks it.
        const int draws = 60_000;
        var counts = new int[6];
        // The drawn kind is used as an index, so weights must follow the numbering of MoveTarget,
        // from Player at 0 to ItemScaleUp at 5.
        for (var i = 0; i < draws; i++) counts[(int)move.CalcTarget()]++;

        var sum = weights.Sum();
        for (var kind = 0; kind < 6; kind++)
        {
            // With nothing to weigh, the first entry (the player) always wins.
            var expected = sum == 0f ? (kind == 0 ? 1f : 0f) : weights[kind] / sum;
            Assert.InRange(counts[kind] / (float)draws, expected - 0.01f, expected + 0.01f);
        }
    }

    [Fact]
    public void PlayerDownWhenTheRivalStartsIsNeverDrawnEvenAfterComingBack()
    {
        using var arena = new RivalArena();
        // Set before the first step, because that is when the rival decides whether the player
        // gets an entry. The long respawn count keeps the player down until the test brings it
        // back by hand.
        arena.Player.dieFlg = true;
        arena.Player.respawnCount = 1000f;
        var move = arena.AddRival(new EnemyParameter { playerPercent = 1000f });
        arena.Step();
        arena.Player.dieFlg = false;

        for (var i = 0; i < 20_000; i++) Assert.NotEqual(MoveTarget.Player, move.CalcTarget());
        // The player has no entry at all, as opposed to one with weight 0, so coming back changes
        // nothing for this rival.
        Assert.Equal(
            new[] { MoveTarget.RandomPoint, MoveTarget.Sprinkler, MoveTarget.Bomb, MoveTarget.Roller, MoveTarget.ItemScaleUp },
            move.moveTargetDict.Keys);
    }

    /// <summary>
    /// Waits are in seconds. An item has 0 because the rival does not stop there, which the test
    /// checks on a path of its own.
    /// </summary>
    [Theory]
    [InlineData(MoveTarget.Sprinkler, 5f)]
    [InlineData(MoveTarget.Bomb, 5f)]
    [InlineData(MoveTarget.Roller, 6f)]
    [InlineData(MoveTarget.ItemScaleUp, 0f)]
    public void ArrivingAtAGimmickPlaceWaitsByItsKind(MoveTarget kind, float wait)
    {
        using var arena = new RivalArena();
        var gimmick = arena.PlaceGimmick(kind, new Vector3(8f, 0f, 0f));
        // Only the placed kind has any weight, so the first draw, and any draw after arrival, must
        // give that kind.
        var move = arena.AddRival(new EnemyParameter
        {
            playerPercent = 0f, randomPointPercent = 0f, sprinklerPercent = kind == MoveTarget.Sprinkler ? 1f : 0f,
            bombPercent = kind == MoveTarget.Bomb ? 1f : 0f, rollerPercent = kind == MoveTarget.Roller ? 1f : 0f,
            itemScaleUpPercent = kind == MoveTarget.ItemScaleUp ? 1f : 0f,
        });
        arena.Step();
        arena.StartMatch(move);

        var frames = arena.StepUntil(() => Flat(move.Transform.Position, gimmick.Position) < RivalArena.Arrived || move.stopFlg, 5f);
        Assert.True(frames < 5f / Frame, "the rival never got to the gimmick");

        if (wait == 0f)
        {
            // No wait: it stays on the move, having drawn its next target already.
            for (var i = 0; i < 60; i++)
            {
                // Since a new draw can only give the same kind again, the target tells nothing
                // about arrival; what shows the missing wait is that the rival is not stopped in
                // any of these 60 frames.
                arena.Step();
                Assert.Equal(kind, move.moveTarget);
                Assert.False(move.stopFlg);
                Assert.False(move.agent!.IsStopped);
            }
            return;
        }

        // Coming within Arrived may happen slightly before the rival itself decides to stop, so it
        // gets another 0.2 s, about 12 frames.
        arena.StepUntil(() => move.stopFlg, 0.2f);
        Assert.True(move.stopFlg);
        Assert.Equal(kind, move.moveTarget);
        Assert.True(Flat(move.Transform.Position, gimmick.Position) < RivalArena.Arrived);
        var waited = 0;
        // The limit of 10 s turns a rival that is never released into a failed check and not an
        // endless loop.
        while (move.stopFlg && waited < 10f / Frame)
        {
            Assert.True(move.agent!.IsStopped);
            arena.Step();
            waited++;
        }
        // Two frames of slack either way: a wait of 5 s may measure from 298 to 302 frames.
        Assert.InRange(waited * Frame, wait - (2f * Frame), wait + (2f * Frame));
        Assert.False(move.agent!.IsStopped, "the wait ended without releasing the rival");
    }

    /// <summary>
    /// At speed 0.5 the 15 units would take 30 s, so the follow ends by time, between 6.7 and 7.3
    /// s. At speed 9 the 8 units take under a second, so the follow ends by arrival, well before
    /// that time.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f, 6.7f, 7.3f)]
    [InlineData(9f, 8f, 0.2f, 2f)]
    public void APlayerIsFollowedForItsTimeOrUntilReached(float speed, float distance, float stillFollowingAt, float switchedBy)
    {
        using var arena = new RivalArena();
        arena.Player.Transform.Position = new Vector3(0f, 0f, distance);
        var move = arena.AddRival(new EnemyParameter { playerPercent = 1f, randomPointPercent = 0f, sprinklerPercent = 0f, bombPercent = 0f, rollerPercent = 0f, itemScaleUpPercent = 0f });
        move.agent!.Speed = speed;
        arena.Step();
        arena.StartMatch(move);
        arena.Step();
        Assert.Equal(MoveTarget.Player, move.moveTarget);
        Assert.Same(arena.Player.Transform, move.targetTransform);

        // From now on any new draw is a random point, so the switch shows.
        move.moveTargetDict[MoveTarget.Player] = 0f;
        move.moveTargetDict[MoveTarget.RandomPoint] = 1f;

        arena.StepSeconds(stillFollowingAt);
        Assert.Equal(MoveTarget.Player, move.moveTarget);
        arena.StepSeconds(switchedBy - stillFollowingAt);
        Assert.Equal(MoveTarget.RandomPoint, move.moveTarget);
    }

    /// <summary>
    /// With 80 health a rival chases one with 50 but flees one with 51. Being sized up turns 80
    /// against 100 into a chase, yet does not help a rival with 40 against 30. The null row is a
    /// character that is down, which is to be ignored.
    /// </summary>
    [Theory]
    [InlineData(40, 30, false, false, false)]
    [InlineData(40, 100, false, false, false)]
    [InlineData(40, 30, true, false, false)]
    [InlineData(80, 50, false, false, true)]
    [InlineData(80, 51, false, false, false)]
    [InlineData(80, 100, true, false, true)]
    [InlineData(80, 30, false, true, null)]
    public void AMetCharacterIsChasedOrFledByHealth(int ownHp, int otherHp, bool ownSizeUp, bool otherDown, bool? chase)
    {
        using var arena = new RivalArena();
        var move = arena.AddRival(new EnemyParameter());
        arena.Step(2);
        // Kept so that the last branch can prove the rival went on to the same place as before the
        // meeting.
        var before = move.agent!.Destination;
        move.CharacterStatus.hp = ownHp;
        move.CharacterStatus.itemScaleUpFlg = ownSizeUp;

        // Health and size are set before the newcomer is stepped, so the decision at the meeting
        // already sees the values of the case.
        var other = arena.AddCharacter(new Vector3(3f, 0f, 0.5f));
        other.hp = otherHp;
        other.dieFlg = otherDown;
        arena.Step(3);

        switch (chase)
        {
            case true:
                Assert.Equal(MoveTarget.Enemy, move.moveTarget);
                Assert.Same(other.Transform, move.targetTransform);
                // A chase carries a time limit, which stands at its full 4 s right after the
                // meeting.
                Assert.Equal(4f, move.enemyFollowTime);
                break;
            case false:
                // Away from x = 3 along x: the only move point beyond the rival that way is (-10, 0, 0).
                Assert.Equal(MoveTarget.RandomPoint, move.moveTarget);
                Assert.Null(move.targetTransform);
                Assert.Equal(-10f, move.agent.Destination.X, 2);
                Assert.Equal(0f, move.agent.Destination.Z, 2);
                break;
            default:
                Assert.Equal(MoveTarget.RandomPoint, move.moveTarget);
                Assert.Equal(before, move.agent.Destination);
                break;
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASizeUpItemNearbyIsChasedOrAvoidedAsTheRecordSays(bool nearMove, bool avoid)
    {
        using var arena = new RivalArena();
        var move = arena.AddRival(new EnemyParameter { itemScaleUpNearMove = nearMove, itemScaleUpAvoid = avoid });
        arena.Step(2);

        var item = new SceneObject("Item") { Tag = TagNames.Of(TagName.itemScaleUp) };
        // The item lies mainly along negative z, so avoiding it must lead to the move point at z =
        // 10. The small offset in x must not win over the larger one in z.
        item.Transform.Position = new Vector3(0.5f, 0f, -4f);
        item.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
        arena.World.Scene.Add(item);
        arena.Step(3);

        if (nearMove)
        {
            // A chased item is handled like a chased character: the kind is Enemy and not
            // ItemScaleUp, which is for going to a spawn place.
            Assert.Equal(MoveTarget.Enemy, move.moveTarget);
            Assert.Same(item.Transform, move.targetTransform);
        }
        else
        {
            Assert.Equal(MoveTarget.RandomPoint, move.moveTarget);
            Assert.Equal(new Vector3(0f, 0f, 10f), move.agent!.Destination);
        }
    }

    /// <summary>
    /// What the rival is doing while its attacks are timed; the timer must run the same in the
    /// three states.
    /// </summary>
    public enum AttackState
    {
        Moving,
        Waiting,
        Down,
    }

    [Theory]
    [InlineData(AttackState.Moving)]
    [InlineData(AttackState.Waiting)]
    [InlineData(AttackState.Down)]
    public void RivalsAttackEveryTwoToFourSecondsWhateverTheyDo(AttackState state)
    {
        using var arena = new RivalArena();
        var move = arena.AddRival(new EnemyParameter());
        var status = move.CharacterStatus;
        var splashes = status.attackParticle;
        arena.Step();
        arena.StartMatch(move);
        arena.Step();
        switch (state)
        {
            case AttackState.Waiting:
                move.stopFlg = true;
                // Far longer than the 40 s measured below, so the state lasts for the whole run.
                // The respawn count in the next case does the same for a rival that is down.
                move.stopTime = 1000f;
                break;
            case AttackState.Down:
                status.dieFlg = true;
                status.respawnCount = 1000f;
                break;
        }

        var attacks = new List<int>();
        // Remembers last frame's state per splash, so that an attack is counted when a splash
        // turns on and not again for the frames it stays visible.
        var wasOut = new bool[splashes.Length];
        for (var frame = 0; frame < 40 * 60; frame++)
        {
            arena.Step();
            for (var i = 0; i < splashes.Length; i++)
            {
                var isOut = splashes[i].SceneObject.ActiveSelf;
                if (isOut && !wasOut[i]) attacks.Add(frame);
                wasOut[i] = isOut;
            }
        }

        // In 40 s, gaps of 4 s allow about 10 attacks and gaps of 2 s about 20.
        Assert.InRange(attacks.Count, 10, 20);
        for (var i = 1; i < attacks.Count; i++)
            Assert.InRange((attacks[i] - attacks[i - 1]) * Frame, 2f - Frame, 4f + Frame);
        // Attacking while down must not set the rival moving.
        if (state == AttackState.Down) Assert.True(move.agent!.IsStopped);
    }

    [Fact]
    public void SizeUpSpeedsTheRivalUpWhileItLasts()
    {
        using var arena = new RivalArena();
        var move = arena.AddRival(new EnemyParameter());
        arena.Step();
        arena.StartMatch(move);
        arena.Step();
        Assert.Equal(9f, move.agent!.Speed);

        move.CharacterStatus.ItemScaleUp();
        arena.Step();
        // The normal speed of 9 times 1.5.
        Assert.Equal(13.5f, move.agent.Speed, 3);
        // Checks 0.2 s before the effect should end; the 0.4 s that follow lead to about 0.2 s
        // after it, so the end is caught from both sides.
        arena.StepSeconds(arena.Gm.itemScaleUpTime - 0.2f);
        Assert.Equal(13.5f, move.agent.Speed, 3);

        arena.StepSeconds(0.4f);
        Assert.Equal(9f, move.agent.Speed);
    }

    [Fact]
    public void GoingDownStopsTheRivalAndComingBackReleasesIt()
    {
        using var arena = new RivalArena();
        var move = arena.AddRival(new EnemyParameter());
        arena.Step();
        // Releases the hold a new rival starts with. The match flag is not set here, so the stop
        // and release below depend on dieFlg alone.
        move.MoveStop(false);
        arena.Step();
        Assert.False(move.agent!.IsStopped);

        move.CharacterStatus.dieFlg = true;
        arena.Step();
        Assert.True(move.agent.IsStopped);

        move.CharacterStatus.dieFlg = false;
        arena.Step();
        Assert.False(move.agent.IsStopped);
    }

    [Fact]
    public void InARealMatchEveryRivalSetsOffAndAttacks()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var moves = game.Gm.enemyMoves;
        Assert.NotEmpty(moves);
        var start = new Vector3[moves.Count];
        var attacked = new bool[moves.Count];
        var farthest = new float[moves.Count];
        for (var i = 0; i < moves.Count; i++) start[i] = moves[i].Transform.Position;

        for (var frame = 0; frame < 8 * 60; frame++)
        {
            game.Step();
            for (var i = 0; i < moves.Count; i++)
            {
                // The greatest distance so far is kept, so a rival that sets off and comes back
                // still counts.
                farthest[i] = MathF.Max(farthest[i], Flat(start[i], moves[i].Transform.Position));
                foreach (var splash in moves[i].CharacterStatus.attackParticle)
                    attacked[i] |= splash.SceneObject.ActiveSelf;
            }
        }

        for (var i = 0; i < moves.Count; i++)
        {
            Assert.True(farthest[i] > 3f, $"rival {i + 1} never set off");
            Assert.True(attacked[i], $"rival {i + 1} never attacked");
        }
    }

    [Fact]
    public void EveryTuningTableNamedByTheStageListsLoadsWithARecordPerRival()
    {
        using var world = new World(new WorldOptions { ContentRoot = RivalArena.ContentRoot() });
        var lists = new[] { "Sheets/StageList", "Sheets/RandomStageList", "Sheets/RandomStageList2" };
        var meanHp = new List<float>();
        foreach (var path in lists)
        {
            var rows = world.Resources.Load<StageList>(path).sheets[0].list;
            foreach (var row in rows)
            {
                // The row gives only the table's name; the folder has to be put before it to form
                // the resource path.
                var level = world.Resources.Load<EnemysLevel>(EnemysLevel.Folder + row.enemyParameter);
                // At least nine slots, one for each opponent in a match of ten.
                Assert.True(level.enemyStatuses.Length >= 9, $"{row.enemyParameter} has {level.enemyStatuses.Length} slots");
                var hp = 0f;
                foreach (var slot in level.enemyStatuses)
                {
                    Assert.NotNull(slot.enemyParameter);
                    Assert.InRange(slot.enemyHP, 50, 150);
                    Assert.InRange(slot.enemyScale, 0.9f, 1.25f);
                    hp += slot.enemyHP;
                }
                // Only the main list has to grow harder; the two random lists take no part in the
                // comparison. Equal neighbours are allowed.
                if (path == lists[0]) meanHp.Add(hp / level.enemyStatuses.Length);
            }
        }

        // Levels get no easier along the main list.
        for (var i = 1; i < meanHp.Count; i++) Assert.True(meanHp[i] >= meanHp[i - 1], $"row {i} is easier than row {i - 1}");

        // Slots name their record by path, and a record is loaded once however many slots share it.
        var hunter = world.Resources.Load<EnemyParameter>("ScriptableObject/EnemyStatus/Hunter");
        Assert.True(hunter.goTowardsPlayerFlg);
        var hardest = world.Resources.Load<EnemysLevel>(EnemysLevel.Folder + "EnemysLevel_10");
        // Compares references, not values: a second copy of the record with the same content would
        // fail, which shows the slot and the direct load share one object.
        Assert.Contains(hardest.enemyStatuses, s => ReferenceEquals(s.enemyParameter, hunter));
        Assert.NotNull(world.Resources.Load<EnemyParameter>(EnemyMove.DefaultParameterPath));
    }

    [Fact]
    public void ATableNamingAMissingRecordSaysWhichFileAndSlot()
    {
        var root = Directory.CreateTempSubdirectory("rivals");
        try
        {
            // The folders must match EnemysLevel.Folder, through which the table is asked for
            // below.
            var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "ScriptableObject", "EnemysLevel"));
            File.WriteAllText(Path.Combine(folder.FullName, "Broken.json"),
                """{ "enemyStatuses": [ { "enemyParameter": "ScriptableObject/EnemyStatus/Nobody", "enemyScale": 1, "enemyHP": 100 } ] }""");
            // Disposed on leaving the try block, so the world is closed before finally deletes its
            // content folder.
            using var world = new World(new WorldOptions { ContentRoot = root.FullName });
            var ex = Assert.Throws<Drizzle.Engine.Resources.ContentException>(() => world.Resources.Load<EnemysLevel>(EnemysLevel.Folder + "Broken"));
            // The message must lead from the table's file through the slot to the missing name, so
            // a typo in one slot can be found without searching the others.
            Assert.Contains("Broken.json", ex.Message, StringComparison.Ordinal);
            Assert.Contains("enemyStatuses[0].enemyParameter", ex.Message, StringComparison.Ordinal);
            Assert.Contains("Nobody", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            root.Delete(true);
        }
    }

    /// <summary>
    /// Distance on the ground only. Height is left out, so a rival whose origin sits above or below
    /// its target can still count as arrived.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// A flat 40 x 40 ground with move points 10 units out along each axis, a stand-in match controller (its
    /// own start-up switched off), a player, and gimmick spawners that hold whatever a test places.
    /// </summary>
    private sealed class RivalArena : IDisposable
    {
        /// <summary>
        /// Ground distance in units at which a test takes the rival to be at its target.
        /// </summary>
        public const float Arrived = 1.5f;

        private readonly Dictionary<MoveTarget, GimmickSpawn> _spawners = [];

        public RivalArena()
        {
            // The fixed seed gives the random draws the same starting point in each run, so a
            // failure can be repeated.
            World = new World(new WorldOptions { ContentRoot = ContentRoot(), Seed = 7 });

            FlatArena.Build(World);

            var stage = new SceneObject("Stage");
            var settings = stage.AddComponent<StageSettings>();
            // These four kinds need a spawner even when a test places nothing: an empty one gives
            // the rival a place list to look at without any place in it.
            foreach (var kind in new[] { MoveTarget.Sprinkler, MoveTarget.Bomb, MoveTarget.Roller, MoveTarget.ItemScaleUp })
            {
                var spawner = new SceneObject(kind + "Spawn");
                spawner.Transform.SetParent(stage.Transform);
                _spawners[kind] = spawner.AddComponent<GimmickSpawn>();
            }
            settings.sprinklerSpawn = _spawners[MoveTarget.Sprinkler];
            settings.bombSpawn = _spawners[MoveTarget.Bomb];
            settings.rollerSpawn = _spawners[MoveTarget.Roller];
            settings.itemScaleUpSpawn = _spawners[MoveTarget.ItemScaleUp];
            World.Scene.Add(stage);

            var gm = new SceneObject("GameManager");
            // Disabled so that its start-up does not set up a real match; the tests only need its
            // fields, such as startFlg and itemScaleUpTime.
            Gm = gm.AddComponent(new GameManager { Enabled = false, levelUpFx = new SceneObject("LevelUpFx") });
            World.Scene.Add(gm);
            Gm.stageSettings = settings;

            var player = new SceneObject("Player") { Tag = TagNames.Of(TagName.Player) };
            // Rivals start at the origin, so the player stands 15 units off, beyond the move
            // points at 10, and is not met by accident.
            player.Transform.Position = new Vector3(0f, 0f, 15f);
            Player = player.AddComponent<CharacterStatus>();
            World.Scene.Add(player);
            Gm.playerStatus = Player;
        }

        public World World { get; }
        public GameManager Gm { get; }
        public CharacterStatus Player { get; }

        /// <summary>A rival at the origin as the match set-up makes one: brain, status, three attack splashes, its own volume.</summary>
        public EnemyMove AddRival(EnemyParameter parameter)
        {
            var obj = new SceneObject("Enemy") { Tag = TagNames.Of(TagName.EnemyPlayer) };
            obj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.6f });
            var status = obj.AddComponent<CharacterStatus>();
            var splashes = new FxColor[3];
            for (var i = 0; i < splashes.Length; i++)
            {
                var splash = new SceneObject("Splash");
                splash.Transform.SetParent(obj.Transform);
                splashes[i] = splash.AddComponent<FxColor>();
            }
            // Splashes and status are in place before the brain is added and before the object
            // joins the scene, so nothing starts on a half-built rival.
            status.attackParticle = splashes;
            RivalBrain.AddBrain(obj);
            World.Scene.Add(obj);
            var move = obj.GetComponent<EnemyMove>()!;
            // Replaces the record after the object is in the scene but before any frame has run.
            // The caller's first Step then starts the rival with these weights; setting them later
            // would miss that moment.
            move.EnemyParameter = parameter;
            move.agent!.Warp(Vector3.Zero);
            return move;
        }

        /// <summary>Another character standing still (a rival to whoever meets it).</summary>
        public CharacterStatus AddCharacter(Vector3 at)
        {
            // Carries the rivals' tag but gets no brain, so it never moves or reacts by itself.
            var obj = new SceneObject("Other") { Tag = TagNames.Of(TagName.EnemyPlayer) };
            obj.Transform.Position = at;
            obj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.6f });
            var status = obj.AddComponent<CharacterStatus>();
            World.Scene.Add(obj);
            return status;
        }

        public Transform PlaceGimmick(MoveTarget kind, Vector3 at)
        {
            var obj = new SceneObject(kind.ToString());
            obj.Transform.Position = at;
            World.Scene.Add(obj);
            // Entering the transform in the spawner's list is what makes the place known to
            // rivals. The object has no collider or gimmick component, so arrival is judged by
            // position alone.
            _spawners[kind].useSpawnTrans.Add(obj.Transform);
            return obj.Transform;
        }

        /// <summary>What the match controller does at the start: the match runs and the held rivals go.</summary>
        public void StartMatch(EnemyMove rival)
        {
            // The flag goes first, so the rival is released into a match that is already running.
            Gm.startFlg = true;
            rival.MoveStop(false);
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Step(Frame);
        }

        /// <summary>
        /// Rounds to the nearest frame, since a cast alone could drop one when the division falls
        /// just short of a whole number; 6.7 s becomes 402 frames.
        /// </summary>
        public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

        /// <summary>Steps until <paramref name="condition"/> holds or the time runs out; returns the frames taken.</summary>
        public int StepUntil(Func<bool> condition, float maxSeconds)
        {
            var frames = (int)(maxSeconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                // Asked before the step, so a condition that already holds returns 0 and leaves
                // the world untouched.
                if (condition()) return i;
                World.Step(Frame);
            }
            return frames;
        }

        public void Dispose() => World.Dispose();

        public static string ContentRoot()
        {
            // Climbs from the test's output folder towards the drive root. A folder named content
            // is accepted only if it holds Sheets/StageList.json, so an unrelated one on the way
            // is passed over.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Sheets", "StageList.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
        }
    }
}
