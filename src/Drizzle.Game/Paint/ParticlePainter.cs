using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Paint;

/// <summary>
/// Turns the particles of the emitter on its object into paint: wherever one of them hits a paint
/// surface, a splat of <see cref="brush"/> is queued there.
/// </summary>
public sealed class ParticlePainter : Component
{
    public Brush brush = new();
    public bool RandomChannel;
    public ParticleSystem? part;
    public List<ParticleCollisionEvent> collisionEvents = [];

    protected override void OnStart()
    {
        part = GetComponent<ParticleSystem>();
        // One list for the emitter's whole life; every callback refills it.
        collisionEvents = [];
    }

    protected override void OnParticleCollision(SceneObject other)
    {
        var target = other.GetComponent<PaintTarget>();
        if (target is null || part is null) return;
        // Once per object hit, not per particle: a burst on one surface stays one colour.
        if (RandomChannel) brush.splatChannel = Random.Range(0, 4);
        var n = part.GetCollisionEvents(other, collisionEvents);
        for (var i = 0; i < n; i++)
        {
            var e = collisionEvents[i];
            PaintTarget.PaintObject(target, e.Intersection, e.Normal, brush);
        }
    }
}
