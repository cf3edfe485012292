/*
 * Checks how sprinklers, bombs and rollers are captured by spray, what they do once captured, and
 * how they come back. Most tests open a Bench, which starts a real match, sets one gimmick far
 * from the arena and hands out attack volumes that are switched on and off to enter and leave it.
 * Time passes only when a test steps the bench, 0.02 s a step, so delays are checked by counting
 * steps. The spawner test alone uses the match's own gimmicks through GameWorld, at 1/60 s.
 */
using System.Numerics;
using Common;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Characters;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Templates;
using ParameterName;
using Xunit;

namespace Drizzle.Game.Tests;

public sealed class GimmickTests
{
    // One frame per physics step, so a step count is a time. Rows of times sit a step either side of each
    // delay: the frame that captures counts towards the delays it schedules.
    private const float Step = 0.02f;

    // Far from the arena, where nobody else sprays.
    private static readonly Vector3 Away = new(0f, 0f, 300f);

    /// <summary>
    /// The health lists carry the damage per tick: 25 for sprinkler and bomb, which makes four
    /// ticks, and 20 for the roller, which makes five.
    /// </summary>
    [Theory]
    [InlineData(StageTemplates.SprinklerPath, new[] { 75f, 50f, 25f, 0f })]
    [InlineData(StageTemplates.BombPath, new[] { 75f, 50f, 25f, 0f })]
    [InlineData(StageTemplates.RollerPath, new[] { 80f, 60f, 40f, 20f, 0f })]
    public void OneAttackerTicksAtEntryThenEveryDamageTimeUntilCaptured(string path, float[] healths)
    {
        using var bench = new Bench(path);
        var gimmick = bench.Capture;
        Assert.Equal(100f, gimmick.hp);
        Assert.Equal(RainColor.Null, gimmick.setColor);

        var spray = bench.Spray(bench.Player);
        var ticks = new List<(int step, float hp, bool captured)>();
        var last = gimmick.hp;
        // 100 steps are 2 s. The roller needs the longest, four waits of at most 0.32 s after its
        // first tick, so the bound only stops a gimmick that is never captured.
        for (var i = 0; i < 100 && !gimmick.setFlg; i++)
        {
            bench.Step();
            // Records a step only when the health changed, so the list holds the ticks and the
            // gaps between their step numbers are the waits.
            if (gimmick.hp != last) ticks.Add((i, gimmick.hp, gimmick.setFlg));
            last = gimmick.hp;
        }

        Assert.Equal(healths, ticks.Select(t => t.hp));
        Assert.Equal(0, ticks[0].step);
        // Allows 15 or 16 steps between ticks (0.30 s or 0.32 s), as a delay may run out just
        // after a step; the extra 0.001 absorbs float error.
        for (var k = 1; k < ticks.Count; k++)
            Assert.InRange((ticks[k].step - ticks[k - 1].step) * Step, 0.3f - 0.001f, 0.3f + Step + 0.001f);
        // Captured exactly on the last tick, in the sprayer's colour.
        Assert.All(ticks.Take(ticks.Count - 1), t => Assert.False(t.captured));
        Assert.True(ticks[^1].captured);
        Assert.Equal(bench.Player.RainColor, gimmick.setColor);
        spray.SetActive(false);
    }

    [Theory]
    [InlineData(StageTemplates.SprinklerPath, 4)]
    [InlineData(StageTemplates.BombPath, 4)]
    [InlineData(StageTemplates.RollerPath, 5)]
    public void FillFollowsEveryTickAndLeavingKeepsTheHealth(string path, int ticksToCapture)
    {
        using var bench = new Bench(path);
        var gimmick = bench.Capture;
        var spray = bench.Spray(bench.Player);
        for (var k = 1; k <= ticksToCapture; k++)
        {
            // Each entry ticks at once; leaving before the next one keeps what was taken.
            bench.Step();
            // Switching the volume off ends the contact after a single tick. The 0.6 s that follow
            // are twice the tick interval, so a gimmick that went on losing health would be
            // noticed, and the fill has time to reach its target.
            spray.SetActive(false);
            bench.Seconds(0.6f);
            // After the second of five roller ticks the fill is 2 / 5 = 0.4, so the health must be
            // 60.
            var fill = (float)k / ticksToCapture;
            Assert.Equal(100f * (1f - fill), gimmick.hp, 3);
            Assert.Equal(fill, bench.Fill, 3);
            // The bomb's scale grows with the fill: 1.25 after the first of four ticks, 2 at
            // capture.
            if (gimmick is Bomb) Assert.Equal(1f + fill, gimmick.Transform.LocalScale.X, 3);
            // Switching on again counts as a new entry and ticks in the next step. After the last
            // tick the volume stays off, as the gimmick is captured.
            if (k < ticksToCapture) spray.SetActive(true);
        }
        Assert.True(gimmick.setFlg);
    }

    [Theory]
    [InlineData(StageTemplates.SprinklerPath)]
    [InlineData(StageTemplates.BombPath)]
    [InlineData(StageTemplates.RollerPath)]
    public void AnotherColourStartsOverAtFullHealth(string path)
    {
        using var bench = new Bench(path);
        var gimmick = bench.Capture;
        var a = bench.Spray(bench.Player);
        // 18 steps hold two ticks, the one at entry and the one about 0.3 s later; a third would
        // need 0.6 s.
        bench.Seconds(0.36f);
        Assert.Equal(100f - (2f * bench.Damage), gimmick.hp);
        a.SetActive(false);
        // Gives the world one step without any spray, so the first sprayer has left before the
        // rival enters.
        bench.Step();

        var rival = bench.Rival(0);
        var b = bench.Spray(rival);
        bench.Step();
        Assert.Equal(rival.RainColor, gimmick.setColor);
        // One tick off full health: a sprinkler shows 75 here, where carrying on from the player's
        // 50 would show 25.
        Assert.Equal(100f - bench.Damage, gimmick.hp);
        b.SetActive(false);
    }

    [Theory]
    [InlineData(StageTemplates.SprinklerPath, true)]
    [InlineData(StageTemplates.SprinklerPath, false)]
    [InlineData(StageTemplates.BombPath, true)]
    [InlineData(StageTemplates.BombPath, false)]
    [InlineData(StageTemplates.RollerPath, true)]
    [InlineData(StageTemplates.RollerPath, false)]
    public void OnlyThePlayersCapturesCountAndNothingHappensAfterwards(string path, bool byPlayer)
    {
        using var bench = new Bench(path);
        var gimmick = bench.Capture;
        var before = bench.Counters();
        var captor = byPlayer ? bench.Player : bench.Rival(0);
        var spray = bench.Spray(captor);
        bench.StepUntil(() => gimmick.setFlg);
        var after = bench.Counters();
        // A rival's capture must leave the counters as they were; the player's raises just the one
        // for this kind of gimmick.
        var expected = before;
        if (byPlayer)
        {
            expected = path switch
            {
                StageTemplates.SprinklerPath => (before.sprinklers + 1, before.bombs, before.rollers),
                StageTemplates.BombPath => (before.sprinklers, before.bombs + 1, before.rollers),
                _ => (before.sprinklers, before.bombs, before.rollers + 1),
            };
        }
        Assert.Equal(expected, after);
        spray.SetActive(false);
        bench.Seconds(0.3f);

        // Somebody else sprays the owned gimmick: no colour change, no health, no squash.
        var other = bench.Spray(byPlayer ? bench.Rival(0) : bench.Player);
        // Only the sprinkler's scale is compared below, so the zero for the other kinds is never
        // looked at.
        var scale = gimmick is Sprinkler ? gimmick.Transform.LocalScale : Vector3.Zero;
        bench.Seconds(0.4f);
        Assert.Equal(captor.RainColor, gimmick.setColor);
        Assert.Equal(0f, gimmick.hp);
        Assert.Equal(after, bench.Counters());
        if (gimmick is Sprinkler) Assert.Equal(scale, gimmick.Transform.LocalScale);
        other.SetActive(false);
    }

    [Fact]
    public void BombGoesOffHalfASecondAfterCaptureAndHidesAtTwoSecondsOfRealTimeEvenFrozen()
    {
        using var bench = new Bench(StageTemplates.BombPath);
        var bomb = (Bomb)bench.Capture;
        // Fetched while the bomb still stands, because the rows below go on checking it after the
        // body is hidden.
        var obstacle = bomb.navMeshObstacle!;
        Assert.True(obstacle.Enabled);
        var spray = bench.Spray(bench.Player);
        bench.StepUntil(() => bomb.setFlg);
        spray.SetActive(false);
        // The blast belongs to the captor from the moment of capture, before the blast volume is
        // switched on.
        Assert.Same(bench.Player, bomb.attackCollider!.CharacterStatus);

        // Frozen, as at the end of a match: the fuse and the hiding run on the real clock.
        bench.World.Time.TimeScale = 0f;
        var blast = bomb.attackCollider.SceneObject;
        // Times count from the capture and come in pairs around a change: at 0.5 s the body and
        // obstacle go while blast and effect appear, at 1 s the blast volume goes, at 2 s the
        // whole bomb is hidden.
        var rows = new (float at, bool body, bool blast, bool fx, bool obstacle, bool shown)[]
        {
            (0.46f, true, false, false, true, true),
            (0.54f, false, true, true, false, true),
            (0.96f, false, true, true, false, true),
            (1.04f, false, false, true, false, true),
            (1.96f, false, false, true, false, true),
            (2.04f, false, false, true, false, false),
        };
        var time = 0f;
        foreach (var row in rows)
        {
            // Steps only the difference to the previous row, so the times in the table are totals:
            // from 0.46 to 0.54 is 0.08 s, four steps.
            bench.Seconds(row.at - time);
            time = row.at;
            Assert.Equal(row.body, bomb.scalePunchRoot!.SceneObject.ActiveSelf);
            Assert.Equal(row.blast, blast.ActiveSelf);
            Assert.Equal(row.fx, bomb.explosionFx!.SceneObject.ActiveSelf);
            Assert.Equal(row.obstacle, obstacle.Enabled);
            Assert.Equal(row.shown, bomb.SceneObject.ActiveSelf);
        }
        bench.World.Time.TimeScale = 1f;
    }

    [Fact]
    public void BombSwellsAndFillsPerTickAndASecondTickRestartsTheFillFromWhereItIs()
    {
        using var bench = new Bench(StageTemplates.BombPath);
        var bomb = (Bomb)bench.Capture;
        var spray = bench.Spray(bench.Player);
        bench.Step();
        bench.Seconds(0.2f);
        var midway = bomb.material!.GetFloat(GimmickCapture.LineProperty);
        // The first tick heads for 0.25. A value clearly between 0 and that shows the fill is
        // still moving after 0.22 s.
        Assert.InRange(midway, 0.05f, 0.245f);
        // The second tick at 0.3 s starts from the current line, not from 0.25.
        bench.StepUntil(() => bomb.hp <= 50f);
        var second = bomb.material.GetFloat(GimmickCapture.LineProperty);
        // At the second tick the line may have moved on from the midway value but not passed 0.25,
        // so a jump back to 0 or ahead to 0.5 fails.
        Assert.InRange(second, midway, 0.25f);
        spray.SetActive(false);
        // Lets the restarted fill finish: two ticks of four give a line of 0.5 and a scale of 1 +
        // 0.5.
        bench.Seconds(0.6f);
        Assert.Equal(0.5f, bomb.material.GetFloat(GimmickCapture.LineProperty), 3);
        Assert.Equal(1.5f, bomb.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void RollerRollsAlongItsOwnXThenBurstsAndHides()
    {
        // The quarter turn tells the roller's own x from the world's; unturned, rolling along the
        // wrong one of the two would pass unnoticed.
        using var bench = new Bench(StageTemplates.RollerPath, yaw: 90f);
        var roller = (Roller)bench.Capture;
        var spray = bench.Spray(bench.Player);
        bench.StepUntil(() => roller.setFlg);
        spray.SetActive(false);
        Assert.Same(bench.Player, roller.attackCollider!.CharacterStatus);
        Assert.Same(bench.Player, roller.explosionCol!.CharacterStatus);
        // The volume that takes spray is off at once on capture, while the body's collider stays
        // until the roll starts, as the col column shows.
        Assert.False(roller.hitCol!.Enabled);

        // Turned 90 degrees, its own x is the world's -z.
        var start = roller.Transform.Position;
        var along = new Vector3(0f, 0f, -1f);
        var root = roller.scalePunchRoot!;
        // The distances fit a roll of 40 units at 8 units a second from 0.5 s to 5.5 s: at 3 s
        // that is 2.5 × 8 = 20, within the tolerance of 0.4. The burst comes at 5 s, before the
        // roll ends, its hit volume is gone again by 5.54 s, and the roller hides at 7 s.
        var rows = new (float at, float distance, bool mesh, bool trail, bool burst, bool burstHit, bool crush, bool col, bool shown)[]
        {
            (0.46f, 0f, true, false, false, false, false, true, true),
            (3.0f, 20.2f, true, true, false, false, true, false, true),
            (4.96f, 35.8f, true, true, false, false, true, false, true),
            (5.04f, 36.4f, false, false, true, true, true, false, true),
            (5.54f, 40f, false, false, true, false, true, false, true),
            (6.96f, 40f, false, false, true, false, true, false, true),
            (7.04f, 40f, false, false, true, false, true, false, false),
        };
        var time = 0f;
        foreach (var row in rows)
        {
            bench.Seconds(row.at - time);
            time = row.at;
            var moved = root.Position - start;
            // Projects the movement on the expected direction, so rolling backwards gives a
            // negative distance and fails; the next check rules out drift along the world's x.
            Assert.InRange(Vector3.Dot(moved, along), row.distance - 0.4f, row.distance + 0.4f);
            Assert.Equal(0f, Vector3.Dot(moved, Vector3.UnitX), 3);
            Assert.Equal(row.mesh, roller.rollerMesh!.SceneObject.ActiveSelf);
            Assert.Equal(row.trail, roller.rollerFx!.SceneObject.ActiveSelf);
            Assert.Equal(row.burst, roller.explosionFx!.SceneObject.ActiveSelf);
            Assert.Equal(row.burstHit, roller.explosionCol.SceneObject.ActiveSelf);
            Assert.Equal(row.crush, roller.attackCollider.SceneObject.ActiveSelf);
            Assert.Equal(row.col, roller.col!.SceneObject.ActiveSelf);
            Assert.Equal(row.shown, roller.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void RollingRollerIgnoresSprayAndComesBackStandingWhenPlacedAgain()
    {
        using var bench = new Bench(StageTemplates.RollerPath);
        var roller = (Roller)bench.Capture;
        var spray = bench.Spray(bench.Player);
        bench.StepUntil(() => roller.setFlg);
        spray.SetActive(false);
        bench.Seconds(1f);

        var rival = bench.Spray(bench.Rival(0));
        // Spray() puts the volume where the gimmick was placed, but after 1 s the roller has left
        // that spot, so the volume is moved onto the rolling part.
        rival.Transform.Position = roller.scalePunchRoot!.Position + new Vector3(0f, 1f, 0f);
        bench.Seconds(0.5f);
        Assert.Equal(bench.Player.RainColor, roller.setColor);
        Assert.Equal(0f, roller.hp);
        rival.SetActive(false);

        // With the 1.5 s already passed this makes 7.5 s since capture, beyond the 7 s at which a
        // roller hides.
        bench.Seconds(6f);
        Assert.False(roller.SceneObject.ActiveSelf);
        // Switching the object on again is what places a gimmick anew; the checks below expect
        // position, colour, health, colliders and owner all back at their starting values.
        roller.SceneObject.SetActive(true);
        // Long enough for the pop-in to end, otherwise the scale would not yet be one.
        bench.Seconds(0.6f);
        Assert.Equal(Vector3.Zero, roller.scalePunchRoot.LocalPosition);
        Assert.Equal(RainColor.Null, roller.setColor);
        Assert.Equal(100f, roller.hp);
        Assert.True(roller.hitCol!.Enabled);
        Assert.False(roller.setFlg);
        Assert.Null(roller.attackCollider!.CharacterStatus);
        Assert.Equal(Vector3.One, roller.Transform.LocalScale);
    }

    [Theory]
    [InlineData(StageTemplates.SprinklerPath)]
    [InlineData(StageTemplates.BombPath)]
    [InlineData(StageTemplates.RollerPath)]
    public void PlacedGimmickIsWhiteAndEmptyAndPopsIn(string path)
    {
        // Skips the bench's settling time, so the first check sees the gimmick at scale zero
        // before any step.
        using var bench = new Bench(path, settle: false);
        var gimmick = bench.Capture;
        Assert.Equal(Vector3.Zero, gimmick.Transform.LocalScale);
        Assert.Equal(EngineWhite, gimmick.water!.Material.GetColor(GimmickCapture.MainColorProperty));
        // 13 steps land in the middle of the pop-in; 13 more bring it to 0.52 s, where the scale
        // must be exactly one.
        bench.Seconds(0.26f);
        Assert.InRange(gimmick.Transform.LocalScale.X, 0.3f, 0.99f);
        bench.Seconds(0.26f);
        Assert.Equal(Vector3.One, gimmick.Transform.LocalScale);
        Assert.Equal(0f, bench.Fill, 3);
    }

    [Fact]
    public void StageSpawnerPlacesARealBombAgainAfterItsDelay()
    {
        using var game = new GameWorld();
        game.StartPlaying();
        var spawn = game.Gm.StageSettings!.BombSpawn!;
        // Which bomb is out depends on the spawner, so the test takes the first active one and
        // uses its index for the lookups below.
        var i = spawn.gimmick.FindIndex(t => t.SceneObject.ActiveSelf);
        Assert.True(i >= 0, "no bomb is out at the start");
        var bomb = spawn.gimmick[i].SceneObject.GetComponent<Bomb>()!;
        bomb.SceneObject.SetActive(false);
        // The spawner notices the hidden bomb during a step, and only then gives up its entry in
        // UseSpawnTrans.
        game.Step();
        Assert.DoesNotContain(spawn.gimmick[i], spawn.UseSpawnTrans);
        // The extra 0.2 s, 12 frames, keeps the check clear of the frame in which the delay runs
        // out.
        game.StepSeconds(spawn.spawnTime + 0.2f);
        Assert.True(bomb.SceneObject.ActiveSelf);
        Assert.Contains(spawn.gimmick[i], spawn.UseSpawnTrans);
        // Goes through useSpawnPoint, which holds the index of the spawn point for each gimmick,
        // so the check holds whichever point the spawner picked.
        Assert.Equal(spawn.spawnPos[spawn.useSpawnPoint[i]].Position, bomb.Transform.Position);
        Assert.True(bomb.navMeshObstacle!.Enabled);
    }

    private static readonly Drizzle.Engine.Rendering.Color EngineWhite = Drizzle.Engine.Rendering.Color.White;

    /// <summary>The real scene up to the countdown (rivals exist, nobody moves), and one gimmick far from everyone.</summary>
    private sealed class Bench : IDisposable
    {
        private readonly GameWorld _game = new();
        private readonly List<SceneObject> _sprays = [];

        /// <summary>
        /// Needs a started match, as the characters used as sprayers come from it. With settle
        /// false the caller gets the gimmick before its first step.
        /// </summary>
        public Bench(string path, float yaw = 0f, bool settle = true)
        {
            _game.StartMatch();
            var obj = World.Scene.Instantiate(path);
            obj.Transform.Position = Away;
            obj.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            Capture = obj.GetComponent<GimmickCapture>()!;
            // Reads the damage from the match settings, so tests that use it follow a change of
            // those values; anything that is neither roller nor bomb counts as a sprinkler.
            Damage = Capture switch
            {
                Roller => _game.Gm.RollerDamage,
                Bomb => _game.Gm.BombDamage,
                _ => _game.Gm.SprinklerDamage,
            };
            // Placed gimmicks pop in from nothing; spraying starts once they stand.
            if (settle) Seconds(0.6f);
        }

        public Drizzle.Engine.World World => _game.World;
        public GimmickCapture Capture { get; }
        public float Damage { get; }
        public CharacterStatus Player => _game.Gm.PlayerStatus!;

        public CharacterStatus Rival(int i) => _game.Gm.enemyPlayers[i];

        /// <summary>What the fill display shows: the water column's height or the "_Line" of the shell.</summary>
        public float Fill => Capture is Sprinkler
            ? Capture.water!.Transform.LocalScale.Y
            : Capture.water!.Material.GetFloat(GimmickCapture.LineProperty);

        /// <summary>
        /// Returns a tuple of plain numbers, so a result taken earlier keeps its values and two
        /// results compare by content.
        /// </summary>
        public (int sprinklers, int bombs, int rollers) Counters() =>
            (_game.Gm.SprinklerOnCount, _game.Gm.BombOnCount, _game.Gm.RollerOnCount);

        /// <summary>A harmless attack volume of <paramref name="owner"/> right on the gimmick.</summary>
        public SceneObject Spray(CharacterStatus owner)
        {
            // Owner, tag and trigger are set before the object joins the scene, so the volume is
            // complete in its first step. It is active at once; the caller switches it off to end
            // the spraying.
            var obj = new SceneObject("Spray") { Tag = TagNames.Of(TagName.AttackCol) };
            obj.Transform.Position = Away + new Vector3(0f, 1f, 0f);
            var volume = obj.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = 1f;
            var attack = obj.AddComponent<AttackCollider>();
            attack.characterStatus = owner;
            attack.shotFlg = false;
            World.Scene.Add(obj);
            _sprays.Add(obj);
            return obj;
        }

        public void Step() => World.Step(GimmickTests.Step);

        public void Seconds(float seconds)
        {
            // Rounds rather than cuts, because a quotient such as 0.26 / 0.02 can come out just
            // under 13 in floats and would lose a step.
            var n = (int)MathF.Round(seconds / GimmickTests.Step);
            for (var i = 0; i < n; i++) Step();
        }

        public void StepUntil(Func<bool> condition)
        {
            // Looks at the condition before each step, so one that already holds costs no time;
            // 500 steps of 0.02 s make the 10 s in the message.
            for (var i = 0; i < 500 && !condition(); i++) Step();
            Assert.True(condition(), "not reached in 10 s");
        }

        public void Dispose() => _game.Dispose();
    }
}
