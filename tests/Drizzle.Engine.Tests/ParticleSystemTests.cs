/*
 * Covers the life of a particle system: how many particles it emits, when they and the system end,
 * how they are read and written, which way shapes send them, and what Stop and hiding do. Each
 * test configures a system, attaches it to an emitter, and then either steps the world through
 * ParticleCollisionTests.StepFixed or calls Emit directly. Expected counts follow from the 0.02 s
 * step, so 50 steps make one second. Tests that use Emit turn PlayOnAwake off, so that automatic
 * emission adds nothing.
 */
using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Tests;

public class ParticleSystemTests
{
    // Steps are the default fixed step of 0.02 s, one per frame.
    [Theory]
    [InlineData(10f, -1f, 0, -1f, 0, 5f, true, 1000, 50, 10)] // a second at 10 per second
    [InlineData(10f, -1f, 0, -1f, 0, 5f, true, 1000, 49, 9)]
    [InlineData(0f, 0f, 5, 0.5f, 7, 5f, true, 1000, 10, 5)] // the burst at 0 only
    [InlineData(0f, 0f, 5, 0.5f, 7, 5f, true, 1000, 25, 12)] // the burst at 0.5 s lands in the step that reaches it
    [InlineData(0f, 0f, 3, -1f, 0, 1f, true, 1000, 120, 9)] // a looping 1 s cycle bursts at 0, 1 and 2 s
    [InlineData(0f, 0f, 3, -1f, 0, 1f, false, 1000, 120, 3)] // without looping only once
    [InlineData(10f, -1f, 0, -1f, 0, 1f, false, 1000, 100, 10)] // emission stops with the cycle
    [InlineData(100f, 0f, 50, -1f, 0, 5f, true, 20, 50, 20)] // capped by the maximum
    public void BurstsAndRateEmitTheExpectedCounts(float rate, float burstAt, int burstCount, float burst2At, int burst2Count,
        float duration, bool looping, int max, int steps, int expected)
    {
        using var world = new World();
        var system = new ParticleSystem();
        system.Main.Duration = duration;
        system.Main.Looping = looping;
        // Longer than any row runs, so no particle dies and the live count equals the number
        // emitted.
        system.Main.StartLifetime = 100f;
        system.Main.MaxParticles = max;
        system.Emission.RateOverTime = rate;
        // A negative time in a row means no such burst; 0 is a real time, the start of the cycle.
        if (burstAt >= 0f) system.Emission.AddBurst(burstAt, burstCount);
        if (burst2At >= 0f) system.Emission.AddBurst(burst2At, burst2Count);
        world.Scene.Create("emitter").AddComponent(system);

        ParticleCollisionTests.StepFixed(world, steps);

        // For example, 49 steps are 0.98 s, and 10 per second gives 9.8, of which 9 whole
        // particles are out. In the looping row, 120 steps are 2.4 s, so bursts of 3 at 0, 1 and 2
        // s give 9.
        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void LifetimeEndsParticlesAndThenAFinishedSystemStopsPlaying()
    {
        using var world = new World();
        var system = new ParticleSystem();
        system.Main.Duration = 0.1f;
        system.Main.Looping = false;
        system.Main.StartLifetime = new ParticleRange(0.3f, 0.5f);
        system.Emission.RateOverTime = 0f;
        system.Emission.AddBurst(0f, 40);
        world.Scene.Create("emitter").AddComponent(system);

        // At 0.2 s the 0.1 s cycle is over but the shortest lifetime of 0.3 s is not. Emission has
        // therefore ended while the system still counts as playing, because its particles live on.
        ParticleCollisionTests.StepFixed(world, 10);
        Assert.Equal(40, system.ParticleCount);
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);

        ParticleCollisionTests.StepFixed(world, 10); // 0.4 s: some have run out, none of those that last 0.5 s
        Assert.InRange(system.ParticleCount, 1, 39);
        var left = new Particle[40];
        var n = system.GetParticles(left);
        // After 0.4 s a survivor should have a lifetime of about 0.4 or more; 0.38 allows one step
        // of slack.
        for (var i = 0; i < n; i++) Assert.True(left[i].StartLifetime > 0.38f, $"lifetime {left[i].StartLifetime} should be over");

        // This brings the total to 28 steps, or 0.56 s, past the longest lifetime of 0.5 s. With
        // the last particle gone, the system stops playing by itself.
        ParticleCollisionTests.StepFixed(world, 8);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void GetAndSetParticlesRoundTripAndSetParticlesAreSimulated()
    {
        using var world = new World();
        var system = new ParticleSystem();
        system.Main.PlayOnAwake = false;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Main.MaxParticles = 8;
        world.Scene.Create("emitter").AddComponent(system);
        system.Emit(5);

        var read = new Particle[5];
        Assert.Equal(5, system.GetParticles(read));
        read[0].Position = new Vector3(1f, 2f, 3f);
        read[0].Velocity = new Vector3(1f, 0f, 0f);
        read[0].Color = new Color(1f, 0f, 0f);
        read[2].Size = 0.25f;
        // The count replaces the whole population: only the first three entries stay alive, and
        // the other two emitted particles are gone.
        system.SetParticles(read, 3);

        // Larger than the population, so the returned 3 is the live count and not the length of
        // the buffer.
        var back = new Particle[10];
        Assert.Equal(3, system.GetParticles(back));
        Assert.Equal(read[..3], back[..3]);

        ParticleCollisionTests.StepFixed(world, 10);
        system.GetParticles(back);
        // Ten steps are 0.2 s, so a speed of 1 along x moves the particle from 1 to 1.2. Y and Z
        // must stay put, which shows that the written velocity alone moves it.
        Assert.Equal(1.2f, back[0].Position.X, 1e-4f);
        Assert.Equal(new Vector3(0f, 2f, 3f), back[0].Position with { X = 0f });

        // Writing obeys MaxParticles as emission does: of 20 entries, 8 are kept.
        system.SetParticles(new Particle[20], 20);
        Assert.Equal(8, system.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    [InlineData(ParticleShapeType.Sphere)]
    public void ShapesEmitAlongTheEmittersForwardOrOutwardForTheSphere(ParticleShapeType shape)
    {
        using var world = new World();
        var emitter = new SceneObject("emitter");
        emitter.Transform.Position = new Vector3(5f, 1f, 0f);
        // Looking from (5, 1, 0) towards (5, 1, -10) makes forward -z, so a start speed of 2
        // becomes the velocity (0, 0, -2) expected below.
        emitter.Transform.LookAt(new Vector3(5f, 1f, -10f));
        var system = emitter.AddComponent(new ParticleSystem());
        system.Main.PlayOnAwake = false;
        system.Main.StartSpeed = 2f;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        system.Shape.Type = shape;
        // With no spread the cone's directions are all parallel, so cone and box can share one
        // exact expected velocity.
        system.Shape.Angle = 0f;
        system.Shape.Radius = 0.5f;
        system.Shape.BoxSize = new Vector3(1f, 1f, 1f);
        world.Scene.Add(emitter);

        system.Emit(50);
        foreach (var p in system.LiveParticles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 1e-4f);
            var offset = p.Position - emitter.Transform.Position;
            if (shape == ParticleShapeType.Sphere)
            {
                Assert.True(offset.Length() <= 0.5f + 1e-4f);
                // The dot product of a unit direction with the offset reaches the offset's full
                // length only when both point the same way, so this holds for particles flying
                // straight out from the centre.
                Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), offset) >= offset.Length() - 1e-3f, "heads outward");
            }
            else
            {
                Assert.True(Vector3.Distance(new Vector3(0f, 0f, -2f), p.Velocity) < 1e-4f, $"velocity {p.Velocity}");
            }
        }
    }

    [Fact]
    public void StopKeepsLiveParticlesAndHidingTheEmitterClearsThem()
    {
        using var world = new World();
        var system = new ParticleSystem();
        system.Emission.RateOverTime = 50f;
        var emitter = world.Scene.Create("emitter");
        emitter.AddComponent(system);
        // Ten steps are 0.2 s, enough for about 10 particles at 50 per second.
        ParticleCollisionTests.StepFixed(world, 10);
        var before = system.ParticleCount;
        Assert.True(before > 0);

        system.Stop();
        ParticleCollisionTests.StepFixed(world, 10);
        // Stop ends playing at once even with particles alive, unlike a cycle that runs out, which
        // keeps playing until the last one dies.
        Assert.False(system.IsPlaying);
        // An equal count after another 0.2 s shows both that emission ended and that the live
        // particles were kept.
        Assert.Equal(before, system.ParticleCount);

        system.Play();
        ParticleCollisionTests.StepFixed(world, 10);
        Assert.True(system.ParticleCount > before);

        emitter.SetActive(false);
        // No step runs in between: hiding the emitter must clear the particles immediately.
        Assert.Equal(0, system.ParticleCount);
        emitter.SetActive(true);
        Assert.True(system.IsPlaying); // plays on awake again
    }
}
