/*
 * Checks the components that turn collisions into queued splats, and the one that hands them their
 * colour and size. The particle tests run a real world: a stream falls on a box, the painter hears
 * the engine's callback, and a probe on the same object records the outcome while the test steps
 * until enough has been seen. Callbacks follow the order in which components were added, so a
 * probe must be added after the painter to see its work. The contact test builds its own contacts
 * and raises the callback by reflection.
 */
using System.Numerics;
using System.Reflection;
using Drizzle.Engine;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;
using Drizzle.Game.Flow;
using Drizzle.Game.Paint;
using ParameterName;

namespace Drizzle.Game.Tests;

public class PaintEmitterTests
{
    /// <summary>
    /// One step of the world in seconds; StepUntil also divides by it to turn a time limit into a
    /// number of steps.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_particle_painter_queues_one_splat_at_each_collision_event_with_the_surface()
    {
        using var world = new World(new WorldOptions { Seed = 3 });
        var ground = Surface(world, "Ground", Vector3.Zero);
        var (emitter, painter) = Emitter(world, new Vector3(1f, 4f, -1f));
        var probe = emitter.AddComponent<Probe>();
        // Without a target the probe leaves lastQueued empty, and the count check below would
        // fail.
        probe.target = ground;

        StepUntil(world, () => probe.calls > 0);

        Assert.Equal(ground.SceneObject, probe.lastOther);
        // Guards the loop below, which would pass without checking a thing if there were no
        // events.
        Assert.True(probe.lastEvents.Count > 0);
        Assert.Equal(probe.lastEvents.Count, probe.lastQueued.Count);
        for (var i = 0; i < probe.lastEvents.Count; i++)
        {
            // Pairs by index, so the splats must also be queued in the order of the events.
            var (matrix, brush) = probe.lastQueued[i];
            // The splat's frame sits on the event's point.
            Assert.True(Vector3.Transform(probe.lastEvents[i].Intersection, matrix).Length() < 1e-3f);
            Assert.Same(painter.brush, brush);
        }
    }

    [Fact]
    public void Particles_on_an_object_without_a_surface_paint_nothing_and_draw_no_random_numbers()
    {
        using var world = new World(new WorldOptions { Seed = 3 });
        var rock = world.Scene.Create("Rock");
        rock.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        rock.AddComponent<BoxCollider>();
        // Puts a reseeding probe ahead of the painter, so the generator is in a known state when
        // the painter's callback runs.
        var (emitter, painter) = Emitter(world, new Vector3(0f, 4f, 0f), reseedBefore: true);
        painter.RandomChannel = true;
        // 9 lies outside the 0 to 3 a random draw can give, so a draw made before the surface
        // check would show as a changed channel.
        painter.brush.splatChannel = 9;
        var probe = emitter.AddComponent<Probe>();

        StepUntil(world, () => probe.calls > 0);

        Assert.Equal(rock, probe.lastOther);
        Assert.True(probe.randomUntouched);
        Assert.Equal(9, painter.brush.splatChannel);
    }

    [Fact]
    public void A_random_channel_is_one_of_the_first_four_colours()
    {
        using var world = new World(new WorldOptions { Seed = 5 });
        Surface(world, "Ground", Vector3.Zero);
        var (emitter, painter) = Emitter(world, new Vector3(0f, 4f, 0f));
        painter.RandomChannel = true;
        // Starts outside the range, so a painter that kept its channel instead of drawing one
        // would fail.
        painter.brush.splatChannel = 11;
        var probe = emitter.AddComponent<Probe>();

        // The probe adds one channel per callback, hence the longer limit. With even draws, 60 of
        // them miss one of the four colours about once in ten million runs, and the fixed seed
        // keeps the outcome repeatable.
        StepUntil(world, () => probe.channels.Count >= 60, seconds: 20f);

        Assert.All(probe.channels, c => Assert.InRange(c, 0, 3));
        // All four turn up: a draw that always lands on one colour is no draw.
        Assert.Equal(4, probe.channels.Distinct().Count());
    }

    [Theory]
    [InlineData(RainColor.Red)]
    [InlineData(RainColor.LightBlue)]
    [InlineData(RainColor.Aquamarine)]
    public void SetColor_gives_the_effects_the_display_colour_and_the_painters_the_channel(RainColor color)
    {
        // Has to exist before the next line, which reads the colour list through
        // GameManager.instance.
        using var game = new GameWorld();
        var list = GameManager.instance!.RainColorSettings.StageColorList;
        var fxs = new[] { new ParticleSystem(), new ParticleSystem() };
        var painters = new[] { new ParticlePainter(), new ParticlePainter() };
        var fx = new FxColor { fxs = fxs, painters = painters };

        fx.SetColor(color);

        Assert.All(fxs, p => Assert.Equal(list[(int)color].Color, p.Main.StartColor));
        // The enum's number serves twice: as the index into the stage colour list and as the paint
        // channel.
        Assert.All(painters, p => Assert.Equal((int)color, p.brush.splatChannel));
    }

    [Fact]
    public void SetBrushSize_sets_the_splat_size_of_every_painter_and_nothing_else()
    {
        var painters = new[] { new ParticlePainter(), new ParticlePainter(), new ParticlePainter() };
        // A value other than the default 1 on one painter shows that the random range is left
        // alone, not reset to a common value.
        painters[1].brush.splatRandomScaleMax = 2f;
        var fx = new FxColor { painters = painters };

        fx.SetBrushSize(3.5f);

        Assert.All(painters, p => Assert.Equal(3.5f, p.brush.splatScale));
        Assert.Equal(2f, painters[1].brush.splatRandomScaleMax);
        Assert.Equal(1f, painters[0].brush.splatRandomScaleMax);
    }

    [Theory]
    [InlineData("OnCollisionEnter")]
    [InlineData("OnCollisionStay")]
    public void A_collision_painter_queues_one_splat_per_contact_point_on_a_valid_surface(string callback)
    {
        using var world = new World(new WorldOptions { Seed = 7 });
        var wall = Surface(world, "Wall", new Vector3(0f, 0f, 0f));
        var other = Surface(world, "Other", new Vector3(30f, 0f, 0f));
        // The default shader makes this a surface that is not a valid target, unlike Bare, which
        // has a collider but no PaintTarget at all.
        var inert = Surface(world, "Inert", new Vector3(-30f, 0f, 0f), shader: Material.DefaultShader);
        var bare = world.Scene.Create("Bare");
        var bareCollider = bare.AddComponent<BoxCollider>();
        var roller = world.Scene.Create("Roller");
        var self = roller.AddComponent<SphereCollider>();
        var painter = roller.AddComponent<CollisionPainter>();
        painter.brush.splatChannel = 6;
        // The surfaces need a step to set themselves up before validTarget can be relied on; the
        // two asserts below confirm the starting point.
        world.Step(Frame);
        Assert.True(wall.validTarget);
        Assert.False(inert.validTarget);

        var wallCollider = wall.GetComponent<BoxCollider>()!;
        ContactPoint[] contacts =
        [
            new(new Vector3(1f, 0f, 2f), Vector3.UnitY, self, wallCollider),
            new(new Vector3(0f, 5f, 0f), Vector3.UnitY, self, bareCollider),
            new(new Vector3(-2f, 0f, 1f), Vector3.UnitY, self, wallCollider),
            new(new Vector3(-30f, 0f, 0f), Vector3.UnitY, self, inert.GetComponent<BoxCollider>()!),
            new(new Vector3(31f, 0f, 0f), -Vector3.UnitY, self, other.GetComponent<BoxCollider>()!),
        ];
        // The collision as a whole names the wall, yet its points name four different colliders.
        // The painter has to go by each point's own collider: the wall gets points 0 and 2, Other
        // gets the last, and Bare and Inert get none.
        Raise(painter, callback, new Collision(wallCollider, contacts));

        Assert.Equal(2, wall.m_Splats.Count);
        Assert.Equal(1, other.m_Splats.Count);
        Assert.Equal(0, inert.m_Splats.Count);
        Assert.True(Vector3.Transform(new Vector3(1f, 0f, 2f), wall.m_Splats[0].paintMatrix).Length() < 1e-3f);
        Assert.True(Vector3.Transform(new Vector3(-2f, 0f, 1f), wall.m_Splats[1].paintMatrix).Length() < 1e-3f);
        // Channel 6 is component 6 % 4 = 2 of its texture, so the mask has its 1 in Z.
        Assert.Equal(new Vector4(0f, 0f, 1f, 0f), wall.m_Splats[0].channelMask);
        Assert.Same(painter.brush, wall.m_Splats[1].brush);
    }

    private static PaintTarget Surface(World world, string name, Vector3 position, string shader = "Drizzle/PaintSurface")
    {
        var obj = world.Scene.Create(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Plane;
        renderer.Material = new Material(shader);
        var box = obj.AddComponent<BoxCollider>();
        // The collider is 0.1 thick and centred 0.05 down, so its top lies level with the plane
        // and particles hit at the height of the painted surface.
        box.Center = new Vector3(0f, -0.05f, 0f);
        box.Size = new Vector3(1f, 0.1f, 1f);
        var target = obj.AddComponent<PaintTarget>();
        target.paintTextureSize = TextureSize.Texture32x32;
        return target;
    }

    /// <summary>A thin stream falling straight down; a probe before the painter can reseed the world's generator.</summary>
    private static (SceneObject Emitter, ParticlePainter Painter) Emitter(World world, Vector3 position, bool reseedBefore = false)
    {
        var obj = new SceneObject("Emitter");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        // From 4 units up, a particle at speed 8 lands after about half a second, well inside the
        // default limit of StepUntil.
        ps.Main.StartSpeed = 8f;
        ps.Main.StartSize = 0.2f;
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RateOverTime = 120f;
        ps.Shape.Angle = 5f;
        ps.Shape.Radius = 0.5f;
        ps.Collision.Enabled = true;
        ps.Collision.LifetimeLoss = 1f;
        // The painter and the probes live on these messages; without them OnParticleCollision is
        // not raised and the tests run into their time limit.
        ps.Collision.SendCollisionMessages = true;
        // Must stay ahead of the painter below: added later, it would reseed after the painter had
        // run and hide any draw it made.
        if (reseedBefore) obj.AddComponent<Probe>().reseed = true;
        var painter = obj.AddComponent<ParticlePainter>();
        // Joins the scene last, once the particle system is set up and the painter is in place.
        world.Scene.Add(obj);
        return (obj, painter);
    }

    private static void StepUntil(World world, Func<bool> done, float seconds = 5f)
    {
        // The condition is tested before each step and once more after the loop, so one met on the
        // very last step still counts. It runs many times and should change nothing.
        for (var i = 0; i < (int)(seconds / Frame) && !done(); i++) world.Step(Frame);
        Assert.True(done(), $"not reached within {seconds} s");
    }

    // The callbacks are the engine's to raise; the physics that raises contact callbacks is not here yet.
    private static void Raise(Component component, string callback, Collision collision) =>
        typeof(Component).GetMethod(callback, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(component, [collision]);

    /// <summary>
    /// Sits beside the painter and hears the same particle callbacks: before it (reseed) it fixes the
    /// world's generator, after it it records what the painter saw and queued.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Shared by the reseed and the comparison below, which only works if both start from the
        /// same number.
        /// </summary>
        private const int Seed = 424242;

        public bool reseed;
        public PaintTarget? target;
        public int calls;
        public SceneObject? lastOther;
        public bool randomUntouched;
        public List<ParticleCollisionEvent> lastEvents = [];
        // Copies: drawn records go back to a pool and are reused.
        public List<(Matrix4x4 Matrix, Brush? Brush)> lastQueued = [];
        public List<int> channels = [];

        protected override void OnParticleCollision(SceneObject other)
        {
            if (reseed)
            {
                // A reseeding probe only does this and records nothing, so the test reads its
                // results from the second probe.
                Random.Reseed(Seed);
                return;
            }
            calls++;
            lastOther = other;
            // Compares the next number with the first one a fresh generator gives for the seed:
            // equal means nothing was drawn since the reseed. It means something only with a
            // reseeding probe ahead, and it uses up one number itself.
            randomUntouched = Random.NextUInt() == new GameRandom(Seed).NextUInt();
            var painter = GetComponent<ParticlePainter>()!;
            // Read after the painter's callback, so this is the channel it has just chosen.
            channels.Add(painter.brush.splatChannel);
            GetComponent<ParticleSystem>()!.GetCollisionEvents(other, lastEvents);
            lastQueued.Clear();
            // This frame's queue so far is this callback's splats: the surface draws only after the physics.
            if (target is null) return;
            for (var i = 0; i < target.m_Splats.Count; i++) lastQueued.Add((target.m_Splats[i].paintMatrix, target.m_Splats[i].brush));
        }
    }
}
