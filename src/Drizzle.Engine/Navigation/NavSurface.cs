using System.Numerics;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// Builds a walkable grid at run time for a stage: from the colliders under this object, or, with
/// <see cref="UseVolume"/>, from every collider inside a box around it. The grid belongs to the world's
/// navigation while this component is enabled on an active object.
/// </summary>
public sealed class NavSurface : Component
{
    public NavGridSettings Settings { get; set; } = new();

    /// <summary>Take every registered collider inside <see cref="VolumeCenter"/> / <see cref="VolumeSize"/> (world units, around this object) instead of this object's own.</summary>
    public bool UseVolume { get; set; }

    public Vector3 VolumeCenter { get; set; }

    public Vector3 VolumeSize { get; set; } = new(60f, 10f, 60f);

    /// <summary>The grid of the last <see cref="Build"/>.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Measures the grid now (again, if it was built before) and hands it to the world's navigation.</summary>
    public NavGrid Build()
    {
        var nav = World.Navigation;
        if (Grid is not null) nav.Remove(Grid);
        Grid = UseVolume
            ? NavGrid.FromBounds(World.Physics, new Bounds(Transform.Position + VolumeCenter, VolumeSize), Settings)
            : NavGrid.FromObject(SceneObject, Settings);
        if (Enabled) nav.Add(Grid);
        return Grid;
    }

    protected internal override void OnEnable()
    {
        if (Grid is not null) World.Navigation.Add(Grid);
    }

    protected internal override void OnDisable()
    {
        if (Grid is not null) World.Navigation.Remove(Grid);
    }
}
