/*
 * Checks particle collisions against a floor whose top is at y = 0: the events recorded, the
 * callback sent, the bounce, and the memory used. Dropper builds a system that emits only on
 * request, and CollisionListener, placed on the same object, records what OnParticleCollision
 * delivers. StepFixed drives the world, after which the tests read the listener or the system's
 * own event list. The allocation test instead warms up a steady stream and then steps the
 * particles directly.
 */
using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class ParticleCollisionTests
{
    [Theory]
    [InlineData(ParticleSimulationSpace.World, 1)]
    [InlineData(ParticleSimulationSpace.Local, 1)]
    [InlineData(ParticleSimulationSpace.Local, 3)]
    public void DropsOnAFloorRaiseOneEventEachAndOneCallbackInTheFixedStep(ParticleSimulationSpace space, int drops)
    {
        using var world = new World();
        var floor = PhysicsRaycastTests.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f)).SceneObject;
        var emitter = new SceneObject("emitter");
        emitter.Transform.Position = new Vector3(0f, 2f, 0f);
        // A tilted emitter: gravity must still pull straight down in its own frame.
        emitter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var system = emitter.AddComponent(Dropper(space));
        var listener = emitter.AddComponent<CollisionListener>();
        world.Scene.Add(emitter);
        world.Run(1);

        // The drops start together from one point, so they land in the same step: three drops must
        // give one callback holding three events.
        system.Emit(drops);
        // Two seconds at a 0.02 s step, while a fall of two units takes only about 0.64 s.
        StepFixed(world, 100);

        var call = Assert.Single(listener.Calls);
        Assert.Same(floor, call.Other);
        Assert.True(call.InFixedStep);
        Assert.Equal(drops, call.Events.Count);
        foreach (var e in call.Events)
        {
            Assert.Same(floor, e.Other);
            Assert.Equal(0f, e.Intersection.Y, 1e-3f);
            // In local space, gravity not turned into the tilted frame would push the drops
            // sideways and land them away from the origin.
            Assert.Equal(0f, new Vector2(e.Intersection.X, e.Intersection.Z).Length(), 1e-3f);
            Assert.True(Vector3.Distance(Vector3.UnitY, e.Normal) < 1e-4f);
            // Fell about two units: roughly sqrt(2 g h) downwards.
            Assert.InRange(e.Velocity.Y, -6.6f, -5.8f);
        }
        // A lifetime loss of 1 ends a drop at its first hit, which is also why a second callback
        // cannot follow within the 100 steps.
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void ABouncingDropComesBackUpAndHitsAgainWithoutMessagesWhenNotAsked()
    {
        using var world = new World();
        PhysicsRaycastTests.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var emitter = new SceneObject("emitter");
        emitter.Transform.Position = new Vector3(0f, 1f, 0f);
        var system = Dropper(ParticleSimulationSpace.World);
        // Undoes the dropper's death on impact, so the same particle can hit twice.
        system.Collision.LifetimeLoss = 0f;
        system.Collision.Bounce = 0.5f;
        system.Collision.SendCollisionMessages = false;
        emitter.AddComponent(system);
        var listener = emitter.AddComponent<CollisionListener>();
        world.Scene.Add(emitter);

        system.Emit(1);
        var hits = new List<float>();
        var particles = new Particle[1];
        var highest = float.MinValue;
        for (var i = 0; i < 100; i++)
        {
            StepFixed(world, 1);
            // Read after every step, because the list must hold only the latest step's hits. A
            // leftover event would be added again and spoil the speed ratio below.
            if (system.CollisionEvents.Count > 0) hits.Add(system.CollisionEvents[0].Velocity.Y);
            system.GetParticles(particles);
            // Tracked only between the first and second hit. Earlier samples would include the
            // drop height of 1 and hide the rebound's peak.
            if (hits.Count == 1) highest = MathF.Max(highest, particles[0].Position.Y);
        }

        // Turning messages off silences the callback only; the events themselves were still
        // recorded in the loop above.
        Assert.Empty(listener.Calls);
        Assert.True(hits.Count >= 2, $"{hits.Count} hits");
        // Half the speed back means a quarter of the height.
        Assert.InRange(highest, 0.2f, 0.3f);
        // The drop comes down as fast as it left the floor, so with a bounce of 0.5 the second
        // impact has half the speed of the first.
        Assert.InRange(hits[1] / hits[0], 0.45f, 0.55f);
    }

    [Fact]
    public void ASteadyStepOfCollidingParticlesAllocatesNothing()
    {
        using var world = new World();
        PhysicsRaycastTests.Box(world, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var emitter = new SceneObject("emitter");
        emitter.Transform.Position = new Vector3(0f, 3f, 0f);
        emitter.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var system = emitter.AddComponent(new ParticleSystem());
        system.Main.StartLifetime = 1f;
        system.Main.GravityModifier = 1f;
        system.Emission.RateOverTime = 300f;
        system.Collision.Enabled = true;
        system.Collision.SendCollisionMessages = true;
        var listener = emitter.AddComponent<CollisionListener>();
        // Keeping calls would copy a list in each callback, and those copies would count as
        // allocations.
        listener.Keep = false;
        world.Scene.Add(emitter);
        // Two seconds is twice the lifetime, so births and deaths balance at about 300 a second
        // times 1 s, and reused buffers have had time to grow before measuring starts.
        StepFixed(world, 100);
        Assert.InRange(system.ParticleCount, 250, 310);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Steps the particles alone, so allocations elsewhere in a world step do not enter the
        // count.
        for (var i = 0; i < 50; i++) world.Particles.FixedStep(world.Time.FixedDeltaTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(listener.Count > 0);
    }

    /// <summary>
    /// Uses the fixed step as the frame time, so each frame holds one fixed step and a step count
    /// converts directly to seconds.
    /// </summary>
    internal static void StepFixed(World world, int steps)
    {
        for (var i = 0; i < steps; i++) world.Step(world.Time.FixedDeltaTime);
    }

    /// <summary>A still emitter whose particles fall from one point and die on their first hit.</summary>
    private static ParticleSystem Dropper(ParticleSimulationSpace space)
    {
        var system = new ParticleSystem();
        // Only Emit makes particles, so a test knows their exact number.
        system.Main.PlayOnAwake = false;
        system.Main.StartSpeed = 0f;
        system.Main.StartSize = 0.1f;
        system.Main.StartLifetime = 10f;
        system.Main.GravityModifier = 1f;
        system.Main.SimulationSpace = space;
        system.Shape.Type = ParticleShapeType.Box;
        // A box of no size puts all the drops at the emitter's position. With no start speed
        // either, gravity alone gives them velocity.
        system.Shape.BoxSize = Vector3.Zero;
        system.Collision.Enabled = true;
        system.Collision.LifetimeLoss = 1f;
        system.Collision.SendCollisionMessages = true;
        return system;
    }

    internal sealed class CollisionListener : Component
    {
        /// <summary>
        /// Refilled on each callback, which avoids a new list per call; Calls therefore has to
        /// store a copy.
        /// </summary>
        private readonly List<ParticleCollisionEvent> _scratch = [];

        public List<(SceneObject Other, bool InFixedStep, List<ParticleCollisionEvent> Events)> Calls { get; } = [];

        public bool Keep { get; set; } = true;

        public int Count { get; private set; }

        protected internal override void OnParticleCollision(SceneObject other)
        {
            Count++;
            // Needs a particle system on the listener's own object; without one the next line
            // would throw.
            var system = GetComponent<ParticleSystem>()!;
            system.GetCollisionEvents(other, _scratch);
            if (Keep) Calls.Add((other, Time.InFixedStep, [.. _scratch]));
        }
    }
}
