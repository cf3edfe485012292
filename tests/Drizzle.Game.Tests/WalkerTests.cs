/*
 * Tests the computer-run walkers (EnemyPlayer), the patrols and the chest room key in a small
 * world stepped by hand. WalkerArena builds the world and its floor, and its Add methods assemble
 * actors, which a test then steps frame by frame and reads back. The arena starts without a match
 * controller; a test that needs one calls AddGameManager before the walker grows. The sandbox test
 * at the end skips the arena and lets DrizzleGame build the scene.
 */
using System.Numerics;
using Common;
using Drizzle.Engine;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Core;
using Drizzle.Game.Flow;
using Drizzle.Game.Gimmicks;
using Drizzle.Game.Paint;
using Drizzle.Game.Rivals;
using Drizzle.Game.Templates;
using ParameterName;

namespace Drizzle.Game.Tests;

public sealed class WalkerTests
{
    /// <summary>
    /// Seconds per step, so 60 steps make one second of game time and Step(120) makes two.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(TagName.movePoint, false)]
    [InlineData(TagName.EnemyPlayer, true)]
    [InlineData(TagName.Player, true)]
    [InlineData(TagName.chestRoomKey, true)]
    public void A_key_is_taken_only_by_a_move_point(TagName tag, bool stillShown)
    {
        using var arena = new WalkerArena();
        var key = arena.AddKey(new Vector3(-12f, 0f, -12f));
        // Starts six units from the key, so the frames before the move show the key untouched and
        // its sparkle running.
        var toucher = arena.AddToucher(TagNames.Of(tag), new Vector3(-6f, 1f, -12f));
        arena.Step();
        // The sparkle is made under its point before the first frame.
        var sparkle = Assert.Single(key.fxPoint!.Children).SceneObject.GetComponent<ParticleSystem>();
        arena.Step(20);
        Assert.True(sparkle!.ParticleCount > 0);

        // Puts the toucher straight onto the key; the frames that follow let the overlap be
        // noticed.
        toucher.Transform.Position = new Vector3(-12f, 1f, -12f);
        arena.Step(2);

        Assert.Equal(stillShown, key.root!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_taken_key_stays_hidden_until_it_is_enabled_again()
    {
        using var arena = new WalkerArena();
        var key = arena.AddKey(new Vector3(-12f, 0f, -12f));
        var toucher = arena.AddToucher(TagNames.Of(TagName.movePoint), new Vector3(-12f, 1f, -12f));
        arena.Step(2);
        Assert.False(key.root!.SceneObject.ActiveSelf);

        // Leaving and coming back must not bring the key back or toggle it.
        toucher.Transform.Position = new Vector3(-4f, 1f, -12f);
        arena.Step(2);
        toucher.Transform.Position = new Vector3(-12f, 1f, -12f);
        arena.Step(2);
        Assert.False(key.root.SceneObject.ActiveSelf);

        // The toucher is moved off first, since a move point still on the key could take it again
        // as soon as it is enabled.
        toucher.Transform.Position = new Vector3(-4f, 1f, -12f);
        arena.Step(2);
        key.EnableKey(true);
        arena.Step(2);
        Assert.True(key.root.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_walker_runs_from_point_to_point_and_splashes_at_every_one()
    {
        using var arena = new WalkerArena();
        var walker = arena.AddWalker(Vector3.Zero);
        var agent = walker.GetComponent<NavAgent>()!;
        var splashes = walker.attackPainter!.SceneObject.GetComponent<EnableCounter>()!;
        arena.Step();

        // Without braking the walker does not slow down for each point, which suits a run that
        // goes straight on to the next.
        Assert.False(agent.AutoBraking);
        Assert.True(splashes.SceneObject.ActiveSelf);
        for (var leg = 0; leg < 4; leg++)
        {
            var target = agent.Destination;
            Assert.Contains(walker.points, p => p.Position == target);
            // destPoint already indexes the point after the current target: it is read here,
            // before arrival, and must turn up as the agent's destination afterwards.
            var next = walker.points[walker.destPoint].Position;
            var before = splashes.count;
            // The splash object is already active, so its count can rise only if it is switched
            // off and on again; that restart is the sign of arrival.
            var frames = arena.StepUntil(() => splashes.count != before, 12f);
            Assert.True(frames < 12 * 60, "the walker never got there");

            // It moves on only on arrival: then it is close to where it was going, and off to the point it drew.
            Assert.Equal(before + 1, splashes.count);
            var here = walker.Transform.Position;
            // Height is left out, and 0.7 units of slack are allowed because the walker turns to
            // its next point before standing exactly on this one.
            Assert.True(Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(target.X, target.Z)) < 0.7f);
            Assert.Equal(next, agent.Destination);
            Assert.True(splashes.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(RainColor.Blue)]
    [InlineData(RainColor.Aquamarine)]
    public void Setting_a_walkers_colour_sets_its_painters_and_drops_and_leaves_them_hidden(RainColor color)
    {
        using var arena = new WalkerArena();
        var walker = arena.AddWalker(Vector3.Zero);
        // The colour's number serves both as index into StageColorList and as the brush's splat
        // channel, so the enum and the list have to keep the same order.
        var display = walker.rainColorSettings!.StageColorList[(int)color].Color;

        walker.SetRainColor(color);

        Assert.Equal(color, walker.rainColor);
        Assert.Equal((int)color, walker.rainPainter!.brush.splatChannel);
        Assert.Equal((int)color, walker.attackPainter!.brush.splatChannel);
        Assert.Equal(display, walker.rainParticle!.Main.StartColor);
        Assert.Equal(display, walker.attackPainter.SceneObject.GetComponent<ParticleSystem>()!.Main.StartColor);
        // No frame has been stepped, so this is the state SetRainColor itself leaves: setting a
        // colour must not start the rain or the splash.
        Assert.False(walker.rainPainter.SceneObject.ActiveSelf);
        Assert.False(walker.rainParticle.SceneObject.ActiveSelf);
        Assert.False(walker.attackPainter.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The rows sit at the edges of steps of 250 points: 249 is still level 0, 250 is level 1, and
    /// 749, one short of the next step, is level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(249, 0)]
    [InlineData(250, 1)]
    [InlineData(749, 2)]
    public void A_walker_grows_a_step_per_level_of_experience(int exp, int level)
    {
        using var arena = new WalkerArena();
        arena.AddGameManager();
        var walker = arena.AddWalker(Vector3.Zero);
        // The base that growth multiplies; its uneven height shows that the proportions are kept.
        walker.tempScale = new Vector3(1f, 2f, 1f);
        // Neither this scale nor the 9 below is a value that growth would give here, so an
        // untouched field can be told from a rewritten one.
        var marker = new Vector3(7f);
        walker.ScaleRoot!.LocalScale = marker;
        walker.rainPainter!.brush.splatRandomScaleMin = 9f;
        var status = new PlayerStatus(0, 0, 0, "Walker", exp, 0);

        walker.SetScale(status);

        Assert.Equal(level, walker.ScaleLevel);
        if (level == 0)
        {
            // Level 0 is where it already is: nothing changes.
            Assert.Equal(marker, walker.ScaleRoot.LocalScale);
            Assert.Equal(9f, walker.rainPainter.brush.splatRandomScaleMin);
            return;
        }
        // Each level adds a tenth of the base size, not of the current size. At level 2 the factor
        // is 1.2, which gives a body scale of (1.2, 2.4, 1.2) and a splat range of 1.2 to 1.8.
        var factor = 1f + (0.1f * level);
        AssertNear(new Vector3(1f, 2f, 1f) * factor, walker.ScaleRoot.LocalScale);
        // Both brushes get a range of 1 to 1.5 times the factor, whatever they held before: the 9
        // set on the rain brush has to be gone.
        foreach (var painter in new[] { walker.rainPainter, walker.attackPainter! })
        {
            Assert.Equal(factor * 1f, painter.brush.splatRandomScaleMin, 4);
            Assert.Equal(factor * 1.5f, painter.brush.splatRandomScaleMax, 4);
        }

        // The same level again changes nothing.
        walker.ScaleRoot.LocalScale = marker;
        walker.SetScale(status);
        Assert.Equal(marker, walker.ScaleRoot.LocalScale);
    }

    [Fact]
    public void Growing_a_walker_needs_the_match_controller()
    {
        using var arena = new WalkerArena();
        var walker = arena.AddWalker(Vector3.Zero);
        // 500 points mean level 2, so growth is due. At level 0 nothing would change, and the
        // missing controller might not come to light.
        Assert.Throws<InvalidOperationException>(() => walker.SetScale(new PlayerStatus(0, 0, 0, "Walker", 500, 0)));
    }

    /// <summary>
    /// The larger component by size picks the axis and its sign picks the side. For (0.2, -1) that
    /// is z, downwards, so the point at (0, -10) is chosen; for (-0.5, 0.9) it is z again, upwards,
    /// so (0, 10).
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 10f, 0f)]
    [InlineData(-1f, 0f, -10f, 0f)]
    [InlineData(0.2f, -1f, 0f, -10f)]
    [InlineData(-0.5f, 0.9f, 0f, 10f)]
    public void A_fleeing_walker_picks_a_point_beyond_it_along_the_main_axis(float ax, float az, float px, float pz)
    {
        using var arena = new WalkerArena();
        var walker = arena.AddWalker(Vector3.Zero);
        arena.Step();
        // Back on the spot after its first step, so "beyond" is measured from the origin.
        walker.GetComponent<NavAgent>()!.Warp(Vector3.Zero);

        walker.SetEscapePoint(new Vector3(ax, 0f, az));

        var expected = new Vector3(px, 0f, pz);
        Assert.Equal(expected, walker.points[walker.destPoint].Position);
        // Read without another step: SetEscapePoint changes the agent's destination at once.
        Assert.Equal(expected, walker.GetComponent<NavAgent>()!.Destination);
    }

    [Fact]
    public void A_walker_with_no_point_beyond_it_keeps_its_course()
    {
        using var arena = new WalkerArena();
        // The move points lie ten units out, so from x = 12 none is further along +x.
        var walker = arena.AddWalker(new Vector3(12f, 0f, 0f));
        arena.Step();
        var agent = walker.GetComponent<NavAgent>()!;
        // Noted after the first step, when the walker has already chosen a point, so that there is
        // a course to keep.
        var (dest, index) = (agent.Destination, walker.destPoint);

        walker.SetEscapePoint(new Vector3(1f, 0f, 0f));

        Assert.Equal(dest, agent.Destination);
        Assert.Equal(index, walker.destPoint);
    }

    [Fact]
    public void A_patrol_walks_to_one_point_and_stays_there()
    {
        using var arena = new WalkerArena();
        var patrol = arena.AddPatrol(start: false);
        var agent = patrol.GetComponent<NavAgent>()!;
        arena.Step(2);

        var target = agent.Destination;
        Assert.Contains(patrol.points, p => p.Position == target);
        // The patrol sets its own walking speed over the 4 that AddPatrol gave the agent.
        Assert.Equal(Patrol.WalkSpeed, agent.Speed);
        Assert.False(agent.AutoBraking);
        Assert.Equal((int)Patrol.State.Walk, patrol.animator!.CurrentState);
        Assert.Same(patrol.skinMeshRenderer!.SharedMaterial, patrol.Material);

        // The remaining distance counts only when no path is pending, so a route still being
        // worked out is not taken for an arrival.
        var frames = arena.StepUntil(() => !agent.PathPending && agent.RemainingDistance < 0.1f, 12f);
        Assert.True(frames < 12 * 60, "the patrol never got there");
        // Two more seconds at the point: unlike a walker, a patrol draws no new destination on
        // arrival.
        arena.Step(120);
        Assert.Equal(target, agent.Destination);
        var here = patrol.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(target.X, target.Z)) < 0.5f);
    }

    [Fact]
    public void A_patrol_told_to_start_stays_put()
    {
        using var arena = new WalkerArena();
        var patrol = arena.AddPatrol(start: true);
        var agent = patrol.GetComponent<NavAgent>()!;
        arena.Step(120);

        // With start set, the patrol collects no points, keeps the agent speed that AddPatrol gave
        // it and stays in its waiting animation.
        Assert.Empty(patrol.points);
        Assert.Equal(4f, agent.Speed);
        Assert.Equal((int)Patrol.State.Wait, patrol.animator!.CurrentState);
        Assert.True(patrol.Transform.Position.Length() < 1e-3f);
    }

    [Fact]
    public void The_walkers_sandbox_paints_its_stage_in_the_walkers_colours_without_a_match()
    {
        using var world = new World(new WorldOptions { ContentRoot = WalkerArena.ContentRoot(), Seed = 3 });
        DrizzleGame.BuildSandbox(world, WalkerSandbox.Name);
        var walkers = new List<EnemyPlayer>();
        world.Scene.FindAll(walkers);
        var patrols = new List<Patrol>();
        world.Scene.FindAll(patrols);
        Assert.Equal(WalkerSandbox.WalkerCount, walkers.Count);
        Assert.Equal(WalkerSandbox.PatrolCount, patrols.Count);
        Assert.NotNull(world.Scene.FindFirst<ChestRoomKey>());
        var starts = walkers.ConvertAll(w => w.Transform.Position);

        // Ten seconds of play, long enough for every walker to leave its start and lay down paint.
        for (var i = 0; i < 600; i++) world.Step(Frame);

        Assert.Null(GameManager.instance);
        for (var i = 0; i < walkers.Count; i++) Assert.True(Vector3.Distance(starts[i], walkers[i].Transform.Position) > 1f);
        // The scores are static fields, so they are tallied after the last step and before they
        // are read.
        PaintTarget.TallyScore();
        var s1 = PaintTarget.scores;
        var s2 = PaintTarget.scores2;
        var s3 = PaintTarget.scores3;
        // Twelve colour totals sit in three four-part vectors. Laid out in this order, the index
        // is the colour's number: colour 5, for example, is s2.Y.
        float[] byColour = [s1.X, s1.Y, s1.Z, s1.W, s2.X, s2.Y, s2.Z, s2.W, s3.X, s3.Y, s3.Z, s3.W];
        var colours = walkers.ConvertAll(w => (int)w.rainColor);
        Assert.Equal(WalkerSandbox.WalkerCount, colours.Distinct().Count());
        // Checks both ways: a colour some walker carries must have paint on the stage, and a
        // colour none carries must have none.
        for (var c = 0; c < byColour.Length; c++) Assert.Equal(colours.Contains(c), byColour[c] > 0f);
    }

    /// <summary>
    /// Scale factors such as 1.1 are not exact in floating point, so vectors are compared by
    /// distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Counts how often its object is shown.</summary>
    private sealed class EnableCounter : Component
    {
        /// <summary>
        /// Goes up on each enabling, the first included, so tests compare it with an earlier
        /// reading and not with a fixed number.
        /// </summary>
        public int count;

        protected override void OnEnable() => count++;
    }

    /// <summary>A 40 x 40 walkable floor with four move points ten units out along the axes.</summary>
    private sealed class WalkerArena : IDisposable
    {
        public WalkerArena()
        {
            World = new World(new WorldOptions { ContentRoot = ContentRoot(), Seed = 11 });
            World.MakeCurrent();
            // AddKey creates its key by template path, so the template has to be registered before
            // any test asks for one.
            KeyTemplate.Register(World.Templates);
            FlatArena.Build(World);
        }

        public World World { get; }

        /// <summary>
        /// Added disabled: SetScale needs the controller to exist, but no match should run in the
        /// arena. The level-up effect is an empty object.
        /// </summary>
        public void AddGameManager() =>
            World.Scene.Add(new SceneObject("GameManager").AddComponent(new GameManager { Enabled = false, levelUpFx = new SceneObject("LevelUpFx") }).SceneObject);

        /// <summary>A walker as a template would make one: agent, rain and splash painters over their drops, a body to scale.</summary>
        public EnemyPlayer AddWalker(Vector3 at)
        {
            var obj = new SceneObject("Walker");
            obj.AddComponent(new NavAgent { Speed = 6f, Acceleration = 20f, AngularSpeed = 720f });
            // The body is a child of its own and serves as ScaleRoot, so growth scales it and
            // leaves the object that carries the agent as it is.
            var body = new SceneObject("Body");
            body.Transform.SetParent(obj.Transform);
            var rain = Painter(obj, "Rain");
            var splash = Painter(obj, "Splash");
            splash.SceneObject.AddComponent<EnableCounter>();
            var walker = obj.AddComponent(new EnemyPlayer
            {
                rainPainter = rain,
                rainParticle = rain.SceneObject.GetComponent<ParticleSystem>(),
                attackPainter = splash,
                ScaleRoot = body.Transform,
            });
            // The object enters the scene complete, with painters, counter and body in place, and
            // only then is its agent moved to the starting spot.
            World.Scene.Add(obj);
            obj.GetComponent<NavAgent>()!.Warp(at);
            return walker;
        }

        public Patrol AddPatrol(bool start)
        {
            var obj = new SceneObject("Patrol");
            obj.AddComponent(new NavAgent { Speed = 4f, Acceleration = 20f, AngularSpeed = 720f });
            var animator = obj.AddComponent<Animator>();
            animator.UnscaledTime = false;
            // States are registered under their enum numbers, which is why tests compare
            // CurrentState with a cast Patrol.State.
            foreach (var state in new[] { Patrol.State.Wait, Patrol.State.Walk, Patrol.State.Run })
                animator.AddState((int)state, new AnimationClip(1f, loop: true));
            var skin = new SceneObject("Mesh");
            skin.Transform.SetParent(obj.Transform);
            var renderer = skin.AddComponent<Drizzle.Engine.Rendering.MeshRenderer>();
            // Gives the renderer a material of its own, so the patrol test has one to compare with
            // Patrol.Material.
            renderer.SharedMaterial = new Drizzle.Engine.Rendering.Material();
            var patrol = obj.AddComponent(new Patrol { start = start, skinMeshRenderer = renderer, mesh = skin });
            World.Scene.Add(obj);
            obj.GetComponent<NavAgent>()!.Warp(Vector3.Zero);
            return patrol;
        }

        public ChestRoomKey AddKey(Vector3 at)
        {
            // Made from the template and not by hand, so that root, fxPoint and the sparkle below
            // it are those the template sets up.
            var key = World.Scene.Instantiate(KeyTemplate.ChestRoomKeyPath);
            key.Transform.Position = at;
            return key.GetComponent<ChestRoomKey>()!;
        }

        public SceneObject AddToucher(string tag, Vector3 at)
        {
            var obj = new SceneObject("Toucher") { Tag = tag };
            obj.Transform.Position = at;
            // A trigger half a unit in radius, so a toucher must be close to the key to overlap
            // it.
            obj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
            World.Scene.Add(obj);
            return obj;
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) World.Step(Frame);
        }

        /// <summary>
        /// Steps first and tests afterwards, so the state before the call is never examined. The
        /// result is the zero-based step at which the condition held: 0 if one step was enough, 2
        /// if it took three.
        /// </summary>
        public int StepUntil(Func<bool> condition, float maxSeconds)
        {
            var frames = (int)(maxSeconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                World.Step(Frame);
                if (condition()) return i;
            }
            return frames;
        }

        public void Dispose() => World.Dispose();

        /// <summary>
        /// Climbs from the test binary's folder to the drive root. The sheet file must be there
        /// too, so another folder that happens to be called content is passed over; if none fits,
        /// it throws.
        /// </summary>
        public static string ContentRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "Sheets", "StageList.json"))) return candidate;
            }
            throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
        }

        /// <summary>
        /// Painter and drops share one object, so hiding either hides both, and AddWalker can fetch
        /// the particle system through the painter.
        /// </summary>
        private static ParticlePainter Painter(SceneObject parent, string name)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent.Transform);
            obj.AddComponent<ParticleSystem>();
            return obj.AddComponent<ParticlePainter>();
        }
    }
}
