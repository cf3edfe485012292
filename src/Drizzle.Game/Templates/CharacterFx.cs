using System.Numerics;
using Drizzle.Engine.Particles;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;
using Drizzle.Game.Paint;
using static Drizzle.Game.Templates.ParticleKit;
using static Drizzle.Game.Templates.SceneKit;

namespace Drizzle.Game.Templates;

/// <summary>
/// The paint effects a character carries: the rain dripping off its canopy, the ring of spray its spinning
/// umbrella throws, the splash where a hit lands and the splash where it goes down. Every one is an
/// <see cref="FxColor"/> over particle systems whose droplets paint where they land.
/// Ten characters rain at once for a whole match, so the droplet counts stay low and the splats big.
/// </summary>
internal static class CharacterFx
{
    // The rain's brush is set to 5 at scale 1: frames of 1.9 to 2.8 units, splats of about 1.5 to 2.2 across.
    private const float RainSplatMin = 0.38f;
    private const float RainSplatMax = 0.56f;

    // The attack's brush is 12 at scale 1: splats of 2.6 to 3.6 units round a ring of about 3.5.
    private const float AttackSplatMin = 0.22f;
    private const float AttackSplatMax = 0.3f;

    /// <summary>Characters' own volumes sit on this layer; drops fall through them onto the floor.</summary>
    public const int CharacterLayer = 8;

    public const float AttackHitRadius = 3.5f;
    public const int AttackDamage = 25;
    public const float AttackLiveTime = 0.5f;

    /// <summary>Drops off the canopy's rim of <paramref name="canopy"/>, under which the rain object is made.</summary>
    public static FxColor BuildRain(SceneObject parent, Transform canopy, Texture2D splats, int seed)
    {
        var (obj, ps, spray) = Spray(parent, "RainFx", canopy, seed, 1.6f, new ParticleRange(0.16f, 0.24f), 1f, 32);
        spray.rate = 12f;
        return Fx(obj, ps, Painter(obj, splats, 1f, RainSplatMin, RainSplatMax, false));
    }

    /// <summary>
    /// One attack splash: a ring of spray off the spinning canopy that paints a ring round the character,
    /// on an object that starts hidden. Its hit volume is added by the character template.
    /// </summary>
    public static FxColor BuildAttack(SceneObject parent, int index, Transform canopy, Texture2D splats, int seed)
    {
        var name = "AttackFx" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (obj, ps, spray) = Spray(parent, name, canopy, seed, 1.4f, new ParticleRange(0.24f, 0.36f), 1.6f, 20);
        spray.ring = 16;
        var fx = Fx(obj, ps, Painter(obj, splats, 1f, AttackSplatMin, AttackSplatMax, false));
        obj.SetActive(false);
        return fx;
    }

    /// <summary>The little splash where a hit lands: a handful of drops that fleck the floor.</summary>
    public static FxColor BuildHit(SceneObject parent, Texture2D splats, int seed)
    {
        var obj = Child(parent, "DamageFx");
        var ps = Burst(obj, seed, 8, new ParticleRange(2.5f, 4.5f), new ParticleRange(0.2f, 0.32f), 1.2f);
        var fx = Fx(obj, ps, Painter(obj, splats, 1f, 0.8f, 1.2f, false));
        obj.SetActive(false);
        return fx;
    }

    /// <summary>The splash where a character goes down: a big burst of drops and a puddle under it.</summary>
    public static FxColor BuildDown(SceneObject parent, Texture2D splats, int seed)
    {
        var obj = Child(parent, "DieFx");
        obj.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var burst = Burst(obj, seed, 14, new ParticleRange(4f, 7.5f), new ParticleRange(0.3f, 0.5f), 1.5f);
        var burstPainter = Painter(obj, splats, 2.6f, 0.7f, 1.1f, false);
        var puddle = Puddle(obj, seed + 1, 2f, 4, 35f, 0.3f);
        var puddlePainter = Painter(puddle.SceneObject, splats, 4.5f, 0.8f, 1.1f, false);

        var fx = obj.AddComponent<FxColor>();
        fx.fxs = [burst, puddle];
        fx.painters = [burstPainter, puddlePainter];
        obj.SetActive(false);
        return fx;
    }

    /// <summary>
    /// A system the canopy's <see cref="CanopySpray"/> fills by hand: it never plays or emits by itself,
    /// and its drops start still, where the spray puts them.
    /// </summary>
    private static (SceneObject Obj, ParticleSystem System, CanopySpray Spray) Spray(
        SceneObject parent, string name, Transform canopy, int seed, float lifetime, ParticleRange size, float gravity, int max)
    {
        var obj = Child(parent, name);
        var ps = Emitter(obj, seed, lifetime, 0f, size, gravity, max);
        ps.Main.PlayOnAwake = false;
        ps.Emission.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        Droplets(ps);

        var spray = obj.AddComponent<CanopySpray>();
        spray.system = ps;
        spray.canopy = canopy;
        spray.seed = seed;
        return (obj, ps, spray);
    }

    private static ParticleSystem Burst(SceneObject obj, int seed, int count, ParticleRange speed, ParticleRange size, float gravity)
    {
        var ps = Emitter(obj, seed, 2f, speed, size, gravity, count);
        BurstOnce(ps, count);
        Sphere(ps, 0.25f);
        Droplets(ps);
        return ps;
    }
}

/// <summary>
/// Throws drops off the rim of an umbrella's canopy: a steady drip while shown, or with
/// <see cref="ring"/> set, one ring of spray flung outward each time it is shown (the spin attack).
/// The particle system only moves the drops; where they start is decided here, on the rim.
/// </summary>
internal sealed class CanopySpray : Component
{
    public ParticleSystem? system;
    public Transform? canopy;

    /// <summary>Drops a second while dripping.</summary>
    public float rate = 12f;

    /// <summary>Drops in one ring; 0 drips instead.</summary>
    public int ring;
    public float rimRadius = CharacterMeshes.CanopyRimRadius;
    public float rimHeight = CharacterMeshes.ShaftLength;
    public ParticleRange outSpeed = new(2.6f, 3.6f);
    public float upSpeed = 2.5f;
    public float swirl = 1.6f;
    public int seed = 1;

    private Particle[] _live = [];
    private GameRandom? _random;
    private float _carry;
    private bool _fling;

    protected override void OnCreate()
    {
        _random = new GameRandom(seed);
        _live = new Particle[Math.Max(1, system?.Main.MaxParticles ?? 1)];
    }

    protected override void OnEnable()
    {
        _carry = 0f;
        _fling = ring > 0;
    }

    protected override void OnUpdate()
    {
        if (system is null || canopy is null || _random is null) return;
        if (ring > 0)
        {
            if (!_fling) return;
            _fling = false;
            Fling();
            return;
        }
        _carry += Time.DeltaTime * rate;
        while (_carry >= 1f)
        {
            _carry -= 1f;
            Drip();
        }
    }

    private void Drip()
    {
        var random = _random!;
        var angle = random.Value * MathF.Tau;
        var (s, c) = MathF.SinCos(angle);
        var r = rimRadius * random.Range(0.8f, 1f);
        var at = Vector3.Transform(new Vector3(s * r, rimHeight, c * r), canopy!.WorldMatrix);
        Add(at, new Vector3(0f, -random.Range(2.5f, 4f), 0f));
    }

    private void Fling()
    {
        var random = _random!;
        var m = canopy!.WorldMatrix;
        var centre = Vector3.Transform(new Vector3(0f, rimHeight, 0f), m);
        var start = random.Value * MathF.Tau;
        for (var i = 0; i < ring; i++)
        {
            var angle = start + (MathF.Tau * (i + random.Range(-0.25f, 0.25f)) / ring);
            var (s, c) = MathF.SinCos(angle);
            var at = Vector3.Transform(new Vector3(s * rimRadius, rimHeight, c * rimRadius), m);
            var outward = at - centre;
            outward.Y = 0f;
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : new Vector3(s, 0f, c);
            var around = new Vector3(outward.Z, 0f, -outward.X);
            var velocity = (outward * outSpeed.Evaluate(random)) + (around * swirl) + new Vector3(0f, upSpeed * random.Range(0.8f, 1.2f), 0f);
            Add(at, velocity);
        }
    }

    /// <summary>Emits one drop, then puts it where and how it should go.</summary>
    private void Add(Vector3 position, Vector3 velocity)
    {
        var ps = system!;
        var before = ps.ParticleCount;
        ps.Emit(1);
        var n = ps.ParticleCount;
        if (n == before || n > _live.Length) return;
        ps.GetParticles(_live);
        ref var p = ref _live[n - 1];
        p.Position = position;
        p.Velocity = velocity;
        ps.SetParticles(_live, n);
    }
}
