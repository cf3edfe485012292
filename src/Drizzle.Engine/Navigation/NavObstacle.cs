using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Navigation;

public enum NavObstacleShape
{
    Box,
    /// <summary>Upright: the larger of the size's x and z is the diameter, y the height.</summary>
    Cylinder,
}

/// <summary>
/// Closes the grid cells under a box or an upright cylinder (grown by the agent radius) while it is enabled
/// on an active object, and opens them again when it is switched off or hidden. Moving, turning or scaling
/// it carves again at the end of the frame. Agents whose path crosses the cells that changed plan again.
/// </summary>
public sealed class NavObstacle : Component
{
    private Matrix4x4 _pose;
    private NavObstacleShape _appliedShape;
    private Vector3 _appliedCenter;
    private Vector3 _appliedSize;

    internal NavigationWorld? navigation;
    internal NavShape shape;
    internal bool carving;

    public NavObstacleShape Shape { get; set; } = NavObstacleShape.Box;

    /// <summary>Middle of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the shape in the object's local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The area it closes now, in plan (before the agent radius is added).</summary>
    public Bounds CarvedBounds => shape.Bounds;

    protected internal override void OnEnable() => World.Navigation.Register(this);

    protected internal override void OnDisable() => navigation?.Unregister(this);

    /// <summary>Reads the transform and settings; true when the carved shape changed, with the area it covered before.</summary>
    internal bool Refresh(out Bounds before)
    {
        before = shape.Bounds;
        var m = Transform.WorldMatrix;
        if (carving && m == _pose && _appliedShape == Shape && _appliedCenter == Center && _appliedSize == Size) return false;
        _pose = m;
        _appliedShape = Shape;
        _appliedCenter = Center;
        _appliedSize = Size;
        var wasCarving = carving;
        shape = Shape == NavObstacleShape.Cylinder ? NavShape.Cylinder(m, Center, Size) : NavShape.Box(m, Center, Size);
        carving = true;
        if (!wasCarving) before = shape.Bounds;
        return true;
    }
}
