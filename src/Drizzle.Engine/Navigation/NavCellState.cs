namespace Drizzle.Engine.Navigation;

/// <summary>What a grid cell is, as the overlay and tests read it.</summary>
public enum NavCellState : byte
{
    /// <summary>No ground under the cell.</summary>
    Empty,
    Walkable,
    /// <summary>Ground, but a wall or prop comes within the agent radius.</summary>
    Blocked,
    /// <summary>Ground kept clear of walls, but an obstacle stands on it now.</summary>
    Carved,
}

/// <summary>How far a planned path gets.</summary>
public enum NavPathStatus
{
    /// <summary>It ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached (or stands where nothing can); it ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No path: none asked for yet, dropped, or the agent stands off every grid.</summary>
    Invalid,
}
