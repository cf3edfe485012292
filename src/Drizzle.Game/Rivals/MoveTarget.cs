namespace Drizzle.Game.Rivals;

/// <summary>Kind of the place or character a rival is heading for.</summary>
public enum MoveTarget
{
    Player = 0,
    RandomPoint = 1,
    Sprinkler = 2,
    Bomb = 3,
    Roller = 4,
    ItemScaleUp = 5,
    Enemy = 6,
}
