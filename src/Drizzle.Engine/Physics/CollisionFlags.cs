namespace Drizzle.Engine.Physics;

/// <summary>Where a character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>A wall, a prop's side or a slope too steep to walk.</summary>
    Sides = 1,

    /// <summary>Something overhead.</summary>
    Above = 2,

    /// <summary>Walkable ground under the feet.</summary>
    Below = 4,
}
