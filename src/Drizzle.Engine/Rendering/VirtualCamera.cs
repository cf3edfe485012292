using System.Numerics;
using System.Runtime.CompilerServices;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Rendering;

/// <summary>
/// A place the real camera can be: the <see cref="CameraRig"/> moves the camera to the live virtual
/// camera, the one switched on with the highest <see cref="Priority"/> (on a tie, the one switched on
/// last). Its pose is its own transform, or <see cref="Follow"/>'s position plus
/// <see cref="FollowOffset"/>, turned towards <see cref="LookAt"/> when set, and then shifted by
/// <see cref="Offset"/> in its own axes.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly ConditionalWeakTable<World, Registry> s_registries = [];

    internal long enabledOrder;

    public int Priority { get; set; } = 10;

    /// <summary>Target whose position the camera keeps to, at <see cref="FollowOffset"/>.</summary>
    public Transform? Follow { get; set; }

    /// <summary>World-space offset from <see cref="Follow"/>.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>
    /// Moves the followed point before the offset is added, for instance to keep the view over an area; a
    /// <see cref="LookAt"/> that is the followed target is aimed at the moved point too.
    /// </summary>
    public Func<Vector3, Vector3>? Confine { get; set; }

    /// <summary>Target the camera faces; without one it keeps its own rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Shift in the camera's own axes after aiming: x right, y up, z along the view (negative is farther back).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The z of <see cref="Offset"/>: how far forward along the view direction (negative backs off).</summary>
    public float DepthOffset
    {
        get => Offset.Z;
        set => Offset = Offset with { Z = value };
    }

    /// <summary>Vertical field of view in degrees given to the real camera.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>Where the real camera goes for this virtual camera, as of now.</summary>
    public void GetPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var followed = Follow is { } follow ? (Confine is { } confine ? confine(follow.Position) : follow.Position) : t.Position;
        position = Follow is null ? followed : followed + FollowOffset;
        rotation = t.Rotation;
        if (LookAt is { } target)
        {
            var dir = (ReferenceEquals(target, Follow) ? followed : target.Position) - position;
            if (dir.LengthSquared() > 1e-10f) rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        position += Vector3.Transform(Offset, rotation);
    }

    protected internal override void OnEnable()
    {
        var registry = For(World);
        enabledOrder = ++registry.order;
        registry.cameras.Add(this);
    }

    protected internal override void OnDisable() => For(World).cameras.Remove(this);

    /// <summary>The live virtual camera of <paramref name="world"/>, or null when none is on.</summary>
    public static VirtualCamera? Live(World world)
    {
        var cameras = For(world).cameras;
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.enabledOrder > best.enabledOrder)) best = c;
        }
        return best;
    }

    private static Registry For(World world) => s_registries.GetValue(world, static _ => new Registry());

    private sealed class Registry
    {
        public readonly List<VirtualCamera> cameras = [];
        public long order;
    }
}
