using System.Numerics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Physics;

/// <summary>
/// A shape the physics world knows. It is registered with <see cref="PhysicsWorld"/> while it is enabled
/// on an active object and leaves it when disabled, hidden or destroyed. Shapes follow the object's
/// position, rotation and scale; the world picks up moves at each fixed step (or on
/// <see cref="PhysicsWorld.SyncTransforms"/>). A ray that starts inside a solid shape does not hit it.
/// Trigger and contact callbacks are described on <see cref="PhysicsWorld"/>.
/// </summary>
public abstract class Collider : Component
{
    private static long s_nextId;

    internal readonly long id = Interlocked.Increment(ref s_nextId);
    internal PhysicsWorld? physics;
    internal int slot = -1;
    internal int queryStamp;
    internal int nearStamp;
    internal Matrix4x4 pose;
    internal int poseVersion;
    internal bool poseValid;
    internal CellRange cells;
    internal bool inLargeList;

    /// <summary>The grid cells this collider is listed in (none while it is in the large list), in filling order.</summary>
    internal readonly List<GridCell> gridCells = [];
    internal WorldShape shape;

    /// <summary>Corners of <see cref="Bounds"/>, kept for the casts' box tests.</summary>
    internal Vector3 boundsMin, boundsMax;

    /// <summary>The trigger pairs this collider is in now, for finding a pair without hashing.</summary>
    internal readonly List<TriggerPair> triggerPairs = [];

    /// <summary>Set while a partner's pairs are re-tested: <see cref="markedPair"/> is this collider's pair with it.</summary>
    internal int pairMark;
    internal TriggerPair? markedPair;

    /// <summary>Moved, reshaped or newly registered since the last trigger pass: its pairs need a new look.</summary>
    internal bool stale;

    private int _layer;
    private bool _isTrigger;

    /// <summary>
    /// A trigger reports overlaps (enter, stay, exit) instead of blocking; casts skip it unless they ask
    /// for triggers, and character movers pass through it.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            stale = true;
            physics?.TriggerChanged(this);
        }
    }

    /// <summary>
    /// A moving body (a rolling prop, a thrown ball): while it is solid it reports contacts with every
    /// solid collider it touches, through OnCollisionEnter and OnCollisionStay on both objects. Walls,
    /// grounds and props that are not bodies never report contacts among themselves.
    /// </summary>
    public bool IsMovingBody { get; set; }

    /// <summary>Layer 0 to 31; casts and particles pass a mask of the layers they meet.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
    }

    internal int LayerBit => 1 << _layer;

    /// <summary>World-space box around the shape as of the last sync.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Registered with the world's physics.</summary>
    public bool IsRegistered => physics is not null;

    /// <summary>Casts against this collider alone, reading its transform now.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = direction / len;
        Sync();
        if (!poseValid || !IntersectRay(origin, dir, maxDistance, out var t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit { Point = origin + (dir * t), Normal = n, Distance = t, Collider = this };
        return true;
    }

    /// <summary>
    /// The point of this shape nearest to <paramref name="point"/>, reading the transform now; the point
    /// itself when it lies inside a sphere, capsule or box. A mesh has no inside: its nearest surface point.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Sync();
        if (!poseValid) return point;
        return Shapes.ClosestPoint(this, point);
    }

    /// <summary>The point of this collider's world box nearest to <paramref name="point"/>, reading the transform now.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        Sync();
        var b = Bounds;
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    private void Sync()
    {
        if (physics is not null) physics.Refresh(this);
        else SyncPose(force: true);
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => physics?.Unregister(this);

    /// <summary>Called by a shape when one of its settings changed, so the index sees it at once.</summary>
    private protected void ShapeChanged()
    {
        if (physics is not null) physics.Refresh(this, force: true);
    }

    /// <summary>Re-reads the transform; true when the pose (or, when forced, the shape) changed.</summary>
    internal bool SyncPose(bool force)
    {
        var t = Transform;
        // The same version means the same matrix, so an object that stood still is not read again.
        var version = t.WorldVersion;
        if (!force && poseValid && version == poseVersion) return false;
        poseVersion = version;
        var m = t.WorldMatrix;
        if (!force && poseValid && m == pose) return false;
        pose = m;
        poseValid = Rebuild(m, out var bounds);
        Bounds = bounds;
        boundsMin = bounds.Min;
        boundsMax = bounds.Max;
        stale = true;
        return true;
    }

    /// <summary>Derives the world-space shape from the object's matrix; false when it is degenerate (zero scale).</summary>
    private protected abstract bool Rebuild(in Matrix4x4 toWorld, out Bounds bounds);

    /// <summary>Distance along the unit <paramref name="direction"/> and outward normal of the first hit within <paramref name="maxDistance"/>.</summary>
    private protected abstract bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        IntersectRay(origin, direction, maxDistance, out distance, out normal);
}

/// <summary>Cells of the uniform grid a collider's bounds cover (inclusive).</summary>
internal struct CellRange
{
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public readonly long Count => (long)(MaxX - MinX + 1) * (MaxY - MinY + 1) * (MaxZ - MinZ + 1);

    public readonly bool Holds(int x, int y, int z) =>
        x >= MinX && x <= MaxX && y >= MinY && y <= MaxY && z >= MinZ && z <= MaxZ;

    /// <summary>Where cell (x, y, z) comes when the range is walked x, then y, then z, the last fastest.</summary>
    public readonly int IndexOf(int x, int y, int z) =>
        ((((x - MinX) * (MaxY - MinY + 1)) + (y - MinY)) * (MaxZ - MinZ + 1)) + (z - MinZ);

    public readonly bool SameAs(in CellRange o) =>
        MinX == o.MinX && MinY == o.MinY && MinZ == o.MinZ && MaxX == o.MaxX && MaxY == o.MaxY && MaxZ == o.MaxZ;
}
