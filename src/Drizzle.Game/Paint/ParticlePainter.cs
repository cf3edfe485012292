using Drizzle.Engine;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Paint;

/// <summary>
/// Turns the particles of the emitter on its object into paint: wherever one of them hits a paint
/// surface, a splat of <see cref="brush"/> is queued there.
/// </summary>
public sealed class ParticlePainter : Component
{
    private static readonly WorldLocal<SplatArea> s_area = new();

    public Brush brush = new();
    public bool RandomChannel;
    public ParticleSystem? part;
    public List<ParticleCollisionEvent> collisionEvents = [];

    /// <summary>Set on gimmicks' emitters, so reports can tell their paint from the characters'.</summary>
    public bool gimmick;

    /// <summary>Splat area queued in this world so far, in square world units: all of it, and the gimmicks' share.</summary>
    public static SplatArea QueuedArea => s_area.Value ??= new SplatArea();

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
        // Emptied again at once: a character's painter outlives the arena, and a hit kept until the next one would
        // keep the torn-down arena alive through the collection at the rebuild.
        collisionEvents.Clear();
        if (n > 0 && target.validTarget) QueuedArea.Add(brush, n, gimmick);
    }

    /// <summary>A running sum of splat frames' areas (the mean random size, squared).</summary>
    public sealed class SplatArea
    {
        public double all;
        public double gimmick;

        public double GimmickShare => all > 0d ? gimmick / all : 0d;

        public void Add(Brush brush, int count, bool fromGimmick)
        {
            var side = brush.splatScale * 0.5f * (brush.splatRandomScaleMin + brush.splatRandomScaleMax);
            var area = (double)side * side * count;
            all += area;
            if (fromGimmick) gimmick += area;
        }

        public void Reset()
        {
            all = 0d;
            gimmick = 0d;
        }
    }
}
