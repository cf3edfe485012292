using Drizzle.Engine.Scene;

namespace Drizzle.Game.Rivals;

/// <summary>Marks a collider as part of a wandering walker, so whatever touches it can tell whose it is.</summary>
public sealed class EnemyCol : Component
{
    public EnemyPlayer? enemyPlayer;

    public EnemyPlayer? EnemyPlayer => enemyPlayer;
}
