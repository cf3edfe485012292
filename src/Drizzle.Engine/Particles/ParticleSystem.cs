using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Particles;

/// <summary>
/// Emits and moves particles on the physics fixed step. Each step, every particle ages, falls by the
/// gravity modifier and moves along a segment; with collision on, that segment is cast through the
/// physics world, and a hit records a <see cref="ParticleCollisionEvent"/> and bounces, slows or kills the
/// particle. With <see cref="ParticleCollisionModule.SendCollisionMessages"/>, the emitter's components
/// then get <see cref="Component.OnParticleCollision"/> once per object hit in that step. New particles
/// are made after the move, so they start moving on the next step. Emission follows the object's forward
/// axis; transform scale does not affect particles. Arrays are made once; a step allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    // A hair of tolerance so burst times and cycle ends that fall on a step boundary land in one step, not drift.
    private const double TimeEpsilon = 1e-5;
    private const float MinDuration = 1e-3f;
    private const float Skin = 1e-3f;

    private readonly List<ParticleCollisionEvent> _events = [];
    private readonly List<SceneObject> _hitObjects = [];
    private readonly List<ParticleSystem> _family = [];
    private Particle[] _particles = [];
    private int _count;
    private double _time;
    private double _emitCarry;
    private bool _playing;
    private bool _emitting;
    private GameRandom? _random;
    private int _randomSeed;
    internal bool registered;

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleCollisionModule Collision { get; } = new();

    /// <summary>Seed of this system's own generator; 0 takes one from the world in wake order.</summary>
    public int RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _random = null;
        }
    }

    /// <summary>Played and not yet stopped; a system that does not loop stops once its cycle is over and its particles are gone.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting or still holding live particles.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => (float)_time;

    /// <summary>The live particles, without copying.</summary>
    public ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Collision events of the last step, in the order they happened.</summary>
    public IReadOnlyList<ParticleCollisionEvent> CollisionEvents => _events;

    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }
        for (var i = CollectFamily(); i > 0; i--) _family[i - 1].PlaySelf();
        _family.Clear();
    }

    /// <summary>Stops emitting; live particles go on to the end of their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (!withChildren)
        {
            StopSelf(clear);
            return;
        }
        for (var i = CollectFamily(); i > 0; i--) _family[i - 1].StopSelf(clear);
        _family.Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            ClearSelf();
            return;
        }
        for (var i = CollectFamily(); i > 0; i--) _family[i - 1].ClearSelf();
        _family.Clear();
    }

    /// <summary>Makes <paramref name="count"/> particles now at the emitter's current place, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        Spawn(count, ReadPose());
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        var n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="from"/> (at most the maximum).</summary>
    public void SetParticles(Particle[] from, int count)
    {
        EnsureCapacity();
        _count = Math.Clamp(Math.Min(count, from.Length), 0, _particles.Length);
        Array.Copy(from, _particles, _count);
    }

    /// <summary>This step's collision events with <paramref name="other"/>, in order, into a list the caller keeps; returns their number.</summary>
    public int GetCollisionEvents(SceneObject other, List<ParticleCollisionEvent> into)
    {
        into.Clear();
        for (var i = 0; i < _events.Count; i++)
            if (_events[i].Collider.SceneObject == other) into.Add(_events[i]);
        return into.Count;
    }

    protected internal override void OnEnable()
    {
        EnsureCapacity();
        World.Particles.Add(this);
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        World.Particles.Remove(this);
        StopSelf(clear: true);
        _events.Clear();
        _hitObjects.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(float dt)
    {
        _events.Clear();
        _hitObjects.Clear();
        if (!_playing && _count == 0) return;
        EnsureCapacity();
        var physics = World.Physics;
        var collide = Collision.Enabled;
        var local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        // Particles in world space need the emitter's place only to emit: a spent spray does not read it.
        var pose = local || _emitting ? ReadPose() : default;
        var gravity = physics.Gravity * Main.GravityModifier;
        if (local) gravity = pose.ToLocalVector(gravity);
        var fall = gravity * dt;

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += fall;
            var next = p.Position + (p.Velocity * dt);
            if (collide && Collide(ref p, next, pose, local, physics))
            {
                if (p.RemainingLifetime <= 0f) _particles[i--] = _particles[--_count];
                continue;
            }
            p.Position = next;
        }

        if (_emitting) AdvanceEmission(dt, pose);
        else if (_playing && !Main.Looping && _count == 0) _playing = false;

        if (collide && Collision.SendCollisionMessages) SendMessages();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Collide(ref Particle p, Vector3 next, in Pose pose, bool local, PhysicsWorld physics)
    {
        var from = local ? pose.ToWorldPoint(p.Position) : p.Position;
        var to = local ? pose.ToWorldPoint(next) : next;
        var seg = to - from;
        var len = seg.Length();
        if (len < 1e-7f) return false;
        var dir = seg / len;
        // A ray, lengthened by the radius, stands in for the moving ball.
        var radius = MathF.Max(0f, p.Size * 0.5f * Collision.RadiusScale);
        if (!physics.Raycast(from, dir, len + radius, out var hit, Collision.CollidesWithTriggers, Collision.CollidesWith)) return false;

        var velocity = local ? pose.ToWorldVector(p.Velocity) : p.Velocity;
        _events.Add(new ParticleCollisionEvent(hit.Point, hit.Normal, velocity, hit.Collider));
        var other = hit.Collider.SceneObject;
        if (!_hitObjects.Contains(other)) _hitObjects.Add(other);

        var n = hit.Normal;
        var into = Vector3.Dot(velocity, n) * n;
        var along = velocity - into;
        var bounced = (along - (into * Collision.Bounce)) * (1f - Math.Clamp(Collision.Dampen, 0f, 1f));
        var rest = hit.Point + (n * (radius + Skin));
        p.Position = local ? pose.ToLocalPoint(rest) : rest;
        p.Velocity = local ? pose.ToLocalVector(bounced) : bounced;
        p.RemainingLifetime -= p.StartLifetime * Collision.LifetimeLoss;
        return true;
    }

    private void SendMessages()
    {
        var components = SceneObject.components;
        for (var h = 0; h < _hitObjects.Count; h++)
        {
            var other = _hitObjects[h];
            for (var k = 0; k < components.Count; k++)
            {
                // A callback may switch the emitter off; the rest of its messages are then dropped.
                if (!IsActiveAndEnabled) return;
                var c = components[k];
                if (c.started && c.IsActiveAndEnabled) c.OnParticleCollision(other);
            }
        }
    }

    private void AdvanceEmission(float dt, in Pose pose)
    {
        var duration = (double)MathF.Max(Main.Duration, MinDuration);
        var prev = _time;
        var now = prev + dt;
        var emitSeconds = (double)dt;
        var ended = false;
        while (now >= duration - TimeEpsilon)
        {
            if (!Main.Looping)
            {
                emitSeconds = Math.Max(0.0, duration - prev);
                now = duration;
                ended = true;
                break;
            }
            FireBursts(prev, duration, pose);
            prev = 0.0;
            now = Math.Max(0.0, now - duration);
        }
        FireBursts(prev, now, pose);
        if (Emission.Enabled && Emission.RateOverTime > 0f)
        {
            _emitCarry += Emission.RateOverTime * emitSeconds;
            var n = (int)(_emitCarry + 1e-6);
            _emitCarry = Math.Max(0.0, _emitCarry - n);
            Spawn(n, pose);
        }
        _time = now;
        if (ended)
        {
            _emitting = false;
            if (_count == 0) _playing = false;
        }
    }

    /// <summary>Fires the bursts whose time falls in [from, to) of the cycle.</summary>
    private void FireBursts(double from, double to, in Pose pose)
    {
        if (!Emission.Enabled) return;
        var bursts = Emission.Bursts;
        for (var i = 0; i < bursts.Count; i++)
        {
            var at = Math.Max(bursts[i].Time - TimeEpsilon, 0.0);
            if (at >= from && at < to) Spawn(bursts[i].Count, pose);
        }
    }

    private void Spawn(int count, in Pose pose)
    {
        var random = _random ??= new GameRandom(_randomSeed != 0 ? _randomSeed : SceneObject.World?.Particles.NextSeed() ?? 1);
        var main = Main;
        var world = main.SimulationSpace == ParticleSimulationSpace.World;
        for (var k = 0; k < count && _count < _particles.Length; k++)
        {
            SampleShape(random, out var position, out var direction);
            var lifetime = main.StartLifetime.Evaluate(random);
            var velocity = direction * main.StartSpeed.Evaluate(random);
            ref var p = ref _particles[_count++];
            p.Position = world ? pose.ToWorldPoint(position) : position;
            p.Velocity = world ? pose.ToWorldVector(velocity) : velocity;
            p.StartLifetime = lifetime;
            p.RemainingLifetime = lifetime;
            p.Size = main.StartSize.Evaluate(random);
            p.Color = main.StartColor;
        }
    }

    private void SampleShape(GameRandom random, out Vector3 position, out Vector3 direction)
    {
        var shape = Shape;
        switch (shape.Type)
        {
            case ParticleShapeType.Sphere:
            {
                direction = RandomUnit(random);
                position = direction * (MathF.Max(shape.Radius, 0f) * MathF.Cbrt(random.Value));
                break;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.BoxSize;
                position = new Vector3((random.Value - 0.5f) * s.X, (random.Value - 0.5f) * s.Y, (random.Value - 0.5f) * s.Z);
                direction = Vector3.UnitZ;
                break;
            }
            default:
            {
                // Cone: a point on the base disc, heading out more the further from the centre it starts.
                var angle = Math.Clamp(shape.Angle, 0f, 90f) * MathUtil.Deg2Rad;
                var radius = MathF.Max(shape.Radius, 0f);
                var phi = random.Value * MathF.Tau;
                var u = random.Value;
                var (sinPhi, cosPhi) = MathF.SinCos(phi);
                float tilt;
                if (radius > 1e-5f)
                {
                    var r = radius * MathF.Sqrt(u);
                    position = new Vector3(cosPhi * r, sinPhi * r, 0f);
                    tilt = angle * (r / radius);
                }
                else
                {
                    // A point cone spreads evenly over the cap of directions.
                    position = Vector3.Zero;
                    tilt = MathF.Acos(1f - (u * (1f - MathF.Cos(angle))));
                }
                var (sinT, cosT) = MathF.SinCos(tilt);
                direction = new Vector3(cosPhi * sinT, sinPhi * sinT, cosT);
                break;
            }
        }
    }

    private static Vector3 RandomUnit(GameRandom random)
    {
        var z = (random.Value * 2f) - 1f;
        var phi = random.Value * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(phi);
        return new Vector3(cos * r, sin * r, z);
    }

    private void PlaySelf()
    {
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0.0;
        _emitCarry = 0.0;
    }

    private void StopSelf(bool clear)
    {
        _playing = false;
        _emitting = false;
        if (clear) ClearSelf();
    }

    private void ClearSelf() => _count = 0;

    private int CollectFamily()
    {
        _family.Clear();
        SceneObject.GetComponentsInChildren(_family);
        if (!_family.Contains(this)) _family.Add(this);
        return _family.Count;
    }

    private void EnsureCapacity()
    {
        var max = Math.Max(0, Main.MaxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        if (_count > max) _count = max;
    }

    private Pose ReadPose() => new(Transform.Position, Transform.Rotation);

    /// <summary>The emitter's frame: position and rotation, no scale.</summary>
    private readonly struct Pose
    {
        private readonly Vector3 _position;
        private readonly Quaternion _rotation;
        private readonly Quaternion _inverse;

        public Pose(Vector3 position, Quaternion rotation)
        {
            _position = position;
            _rotation = Quaternion.Normalize(rotation);
            _inverse = Quaternion.Conjugate(_rotation);
        }

        public Vector3 ToWorldPoint(Vector3 p) => _position + Vector3.Transform(p, _rotation);

        public Vector3 ToWorldVector(Vector3 v) => Vector3.Transform(v, _rotation);

        public Vector3 ToLocalPoint(Vector3 p) => Vector3.Transform(p - _position, _inverse);

        public Vector3 ToLocalVector(Vector3 v) => Vector3.Transform(v, _inverse);
    }
}
