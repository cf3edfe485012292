using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.UI;

namespace Drizzle.Game.UI;

/// <summary>
/// Pulls the live particles of a burst onto an interface element, so a shower of sparks in the arena ends
/// on, say, the coin icon. Each frame a particle keeps the share of its distance to the target that its
/// remaining life is of its whole life: a new particle is left where it is, and one at the end of its life
/// sits on the target. The target is taken at the particle's own depth before the camera, so it shows
/// exactly over the element however far the particle is.
/// </summary>
public sealed class ParticleToTarget : Component
{
    private const int MaxParticles = 1000;

    // One buffer for every steerer: the frame runs them one after another, and each writes its own back.
    private static readonly Particle[] s_particles = new Particle[MaxParticles];

    private readonly List<Camera> _cameras = [];

    public RectTransform target = null!;
    public ParticleSystem? system;
    /// <summary>Live particles read this frame.</summary>
    public int count;

    protected override void OnStart()
    {
        system ??= GetComponent<ParticleSystem>();
        if (system is null)
        {
            Enabled = false;
            return;
        }
        system.Play();
    }

    protected override void OnLateUpdate()
    {
        if (system is null || target is null) return;
        count = system.GetParticles(s_particles);
        // Most frames there is nothing in flight: no camera search for them.
        if (count == 0 || Camera.FindDrawing(World.Scene, _cameras) is not { } camera) return;

        var ui = World.Ui;
        var width = ui.ScreenWidth;
        var height = ui.ScreenHeight;
        var centre = target.LayoutRect.Center * ui.CanvasScale;
        var local = system.Main.SimulationSpace == ParticleSimulationSpace.Local;
        var origin = system.Transform.Position;
        var rotation = Quaternion.Normalize(system.Transform.Rotation);
        var inverse = Quaternion.Conjugate(rotation);
        for (var i = 0; i < count; i++)
        {
            ref var p = ref s_particles[i];
            var world = local ? origin + Vector3.Transform(p.Position, rotation) : p.Position;
            var depth = camera.WorldToScreenPoint(world, width, height).Z;
            var to = camera.ScreenToWorldPoint(centre, depth, width, height);
            var f = p.StartLifetime > 0f ? Math.Clamp(p.RemainingLifetime / p.StartLifetime, 0f, 1f) : 0f;
            var moved = to + ((world - to) * f);
            p.Position = local ? Vector3.Transform(moved - origin, inverse) : moved;
        }
        system.SetParticles(s_particles, count);
    }
}
