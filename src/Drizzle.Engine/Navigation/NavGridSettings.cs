using Drizzle.Engine.Physics;

namespace Drizzle.Engine.Navigation;

/// <summary>
/// How a walkable grid is measured. A cell is walkable when a ray finds ground under its centre within
/// <see cref="StepHeight"/> of <see cref="FloorHeight"/> and nothing solid comes within
/// <see cref="AgentRadius"/> of the centre between the step height and <see cref="AgentHeight"/> above the
/// floor. Keep <see cref="CellSize"/> at or below twice the radius, so thin walls cannot slip between cells.
/// </summary>
public sealed record NavGridSettings
{
    /// <summary>Edge of one cell in world units.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>Clearance kept from walls and props.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Height of the body above the floor that walls and props block.</summary>
    public float AgentHeight { get; init; } = 2f;

    /// <summary>Anything lower than this above the floor is walked over, not around.</summary>
    public float StepHeight { get; init; } = 0.4f;

    /// <summary>World height of the floor the grid lies on.</summary>
    public float FloorHeight { get; init; }

    /// <summary>Layers of the colliders that count as ground and walls.</summary>
    public int LayerMask { get; init; } = PhysicsWorld.AllLayers;

    /// <summary>A guard against a region too big for a grid by mistake.</summary>
    public int MaxCells { get; init; } = 4_000_000;

    internal void Validate()
    {
        if (!(CellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cells need a positive size.");
        if (!(AgentRadius >= 0f)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "The agent radius cannot be negative.");
        if (!(AgentHeight > StepHeight)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "The agent must stand taller than a step.");
        if (!(StepHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "The step height must be positive.");
    }
}
