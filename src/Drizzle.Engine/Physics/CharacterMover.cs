using System.Numerics;

namespace Drizzle.Engine.Physics;

/// <summary>
/// An upright capsule that moves by <see cref="Move"/> with collision against the world's solid
/// colliders: it slides along walls and props, walks up slopes up to <see cref="SlopeLimit"/>, climbs
/// steps up to <see cref="StepOffset"/> and stays on the ground when the caller adds gravity to the
/// motion. Triggers do not block it, and neither do colliders of its own object, its children or its
/// parents. The capsule stands along the world's y axis whatever the object's rotation; its radius
/// follows the larger of the x and z scales and its height the y scale.
/// <para>
/// A move is cut into pieces no longer than half the radius, and after each piece the capsule is pushed
/// out of whatever it reaches into, so the centre never gets past the near face of a wall, however thin
/// and however fast the move. Walkable ground pushes straight up (no creeping down slopes); walls and
/// steep slopes push sideways only, except an edge no higher than <see cref="StepOffset"/> above the
/// feet while the mover stands on the ground, which it steps up onto (so steps above the radius need a
/// ramp). A move that ends off the ground and not going up settles onto
/// walkable ground within <see cref="SkinWidth"/> below, or, if the mover stood on the ground before,
/// within <see cref="StepOffset"/> more, to follow steps and slopes down.
/// </para>
/// The capsule is also an ordinary solid collider for triggers, casts and other movers.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxPieces = 1024;
    private const int MaxPushes = 8;

    private readonly List<Collider> _near = [];
    private readonly List<Feature> _features = [];
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _a;
    private Vector3 _b;
    private float _worldRadius;
    private float _cosSlope;
    private Vector3 _half;

    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>From tip to tip, before scale.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Tallest step, in world units, that the mover climbs while it stands on the ground.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope in degrees; steeper ones count as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap under the capsule within which ground still counts as touched.</summary>
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Layers of the colliders that block the mover.</summary>
    public int CollidesWith { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move touched walkable ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>Normal of the ground last stood on (up when none).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>How far the last move really went, per second of that frame's (or fixed step's) time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units) with collision and returns where it touched. A
    /// mover that is switched off or on an inactive object does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (physics is null)
        {
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }
        physics.Refresh(this);
        if (!poseValid || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            CollisionFlags = CollisionFlags.None;
            return CollisionFlags;
        }

        var wasGrounded = IsGrounded;
        _cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f));
        _half = (_b - _a) * 0.5f;
        var start = _a + _half;
        var c = start;
        var r = _worldRadius;
        var stepUp = MathF.Max(0f, StepOffset);
        var skin = MathF.Max(0f, SkinWidth);
        Gather(start, motion, stepUp + skin + r);

        var piece = MathF.Max(r * 0.5f, 1e-4f);
        var pieces = (int)Math.Clamp(MathF.Ceiling(motion.Length() / piece), 1f, MaxPieces);
        var rem = motion;
        var flags = CollisionFlags.None;
        for (var i = 0; i < pieces; i++)
        {
            var d = rem / (pieces - i);
            var after = rem - d;
            var p = c + d;
            flags |= Resolve(ref p, ref after, wasGrounded || (flags & CollisionFlags.Below) != 0);
            c = p;
            rem = after;
        }

        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && skin + stepUp > 0f)
        {
            // Settle onto ground just under the feet, or follow it down a step or a slope.
            var q = c;
            var reach = wasGrounded ? stepUp + skin : skin;
            if ((Slide(ref q, new Vector3(0f, -reach, 0f), piece) & CollisionFlags.Below) != 0)
            {
                c = q;
                flags |= CollisionFlags.Below;
            }
        }
        _near.Clear();

        var moved = c - start;
        if (moved != Vector3.Zero)
        {
            Transform.Position += moved;
            physics.Refresh(this);
        }
        var dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        if ((flags & CollisionFlags.Below) == 0) GroundNormal = Vector3.UnitY;
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>The solid colliders the whole move could reach.</summary>
    private void Gather(Vector3 start, Vector3 motion, float grow)
    {
        // The half segment points straight up, so it widens the box in y only.
        var min = Vector3.Min(start, start + motion) - _half - new Vector3(grow);
        var max = Vector3.Max(start, start + motion) + _half + new Vector3(grow);
        physics!.Query(Bounds.FromMinMax(min, max), _near);
        var kept = 0;
        for (var i = 0; i < _near.Count; i++)
        {
            var c = _near[i];
            // Whatever moved since the last step is met where it stands now.
            physics.Refresh(c);
            if (c == this || c.IsTrigger || !c.poseValid || (c.LayerBit & CollidesWith) == 0 || PhysicsWorld.SameBody(this, c)) continue;
            _near[kept++] = c;
        }
        _near.RemoveRange(kept, _near.Count - kept);
    }

    /// <summary>Moves in pieces with pushes, without climbing.</summary>
    private CollisionFlags Slide(ref Vector3 c, Vector3 motion, float piece)
    {
        var pieces = (int)Math.Clamp(MathF.Ceiling(motion.Length() / piece), 1f, MaxPieces);
        var flags = CollisionFlags.None;
        var rem = motion;
        for (var i = 0; i < pieces; i++)
        {
            var d = rem / (pieces - i);
            c += d;
            rem -= d;
            flags |= Resolve(ref c, ref rem, canStep: false);
        }
        return flags;
    }

    /// <summary>Pushes the capsule centred at <paramref name="c"/> out of what it reaches into, deepest first.</summary>
    private CollisionFlags Resolve(ref Vector3 c, ref Vector3 rem, bool canStep)
    {
        var flags = CollisionFlags.None;
        var r = _worldRadius;
        for (var iteration = 0; iteration < MaxPushes; iteration++)
        {
            if (!Deepest(c, out var f) || f.Separation > -1e-5f) break;
            var depth = -f.Separation;
            var n = f.Normal;
            var flat = new Vector3(n.X, 0f, n.Z);
            var side = flat.Length();
            Vector3 push;
            if (n.Y >= _cosSlope && n.Y > 0.2f)
            {
                // Ground: straight up, so standing on a slope does not creep down it.
                push = new Vector3(0f, depth / n.Y, 0f);
                flags |= CollisionFlags.Below;
                GroundNormal = n;
                if (rem.Y < 0f) rem.Y = 0f;
            }
            else if (canStep && f.Edge && n.Y > 0.05f && Climb(c, f.Point, r, out var lift))
            {
                // An edge no higher than the step offset above the feet: step up onto it.
                push = new Vector3(0f, lift, 0f);
                flags |= CollisionFlags.Below;
                if (rem.Y < 0f) rem.Y = 0f;
            }
            else if (n.Y > -0.01f)
            {
                // A wall or a steep slope: sideways only, so it cannot be climbed.
                var away = side > 0.2f ? flat / side : n;
                push = away * (depth / MathF.Max(Vector3.Dot(away, n), 0.2f));
                flags |= CollisionFlags.Sides;
                var into = Vector3.Dot(rem, away);
                if (into < 0f) rem -= away * into;
            }
            else
            {
                push = n * depth;
                flags |= CollisionFlags.Above;
                var into = Vector3.Dot(rem, n);
                if (into < 0f) rem -= n * into;
            }
            c += push;
        }
        return flags;
    }

    /// <summary>How far up the bottom ball must go to rest on <paramref name="edge"/>, if that edge is a step it may take.</summary>
    private bool Climb(Vector3 c, Vector3 edge, float r, out float lift)
    {
        lift = 0f;
        var foot = c - _half;
        if (edge.Y - (foot.Y - r) > StepOffset + 1e-4f) return false;
        var dx = new Vector2(edge.X - foot.X, edge.Z - foot.Z).Length();
        if (dx >= r) return false;
        lift = edge.Y + MathF.Sqrt((r * r) - (dx * dx)) - foot.Y;
        return lift > 0f;
    }

    private bool Deepest(Vector3 c, out Feature deepest)
    {
        CollectFeatures(c);
        deepest = default;
        if (_features.Count == 0) return false;
        deepest = _features[0];
        for (var i = 1; i < _features.Count; i++)
            if (_features[i].Separation < deepest.Separation) deepest = _features[i];
        return true;
    }

    private void CollectFeatures(Vector3 c)
    {
        _features.Clear();
        var a = c - _half;
        var b = c + _half;
        var box = Shapes.RoundedBounds(a, b, _worldRadius);
        var scratch = physics!.scratchA;
        for (var i = 0; i < _near.Count; i++)
        {
            var other = _near[i];
            if (!other.Bounds.Intersects(box)) continue;
            Shapes.RoundedFeatures(a, b, _worldRadius, other, 0f, scratch, _features);
        }
    }

    private protected override bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds)
    {
        var c = Vector3.Transform(_center, toWorld);
        _worldRadius = MathF.Abs(_radius) * MathF.Max(RayMath.AxisScale(toWorld, 0), RayMath.AxisScale(toWorld, 2));
        var half = MathF.Max(0f, (MathF.Abs(_height) * RayMath.AxisScale(toWorld, 1) * 0.5f) - _worldRadius);
        _a = c - new Vector3(0f, half, 0f);
        _b = c + new Vector3(0f, half, 0f);
        bounds = Bounds.FromMinMax(_a - new Vector3(_worldRadius), _b + new Vector3(_worldRadius));
        shape = new WorldShape { Kind = ShapeKind.Capsule, A = _a, B = _b, Radius = _worldRadius };
        return _worldRadius > 0f;
    }

    private protected override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        if (!ShapeMath.RayCapsule(origin, direction, _a, _b, _worldRadius, maxDistance, out distance)) return false;
        var p = origin + (direction * distance);
        normal = Vector3.Normalize(p - RayMath.ClosestOnSegment(p, _a, _b));
        return true;
    }
}
