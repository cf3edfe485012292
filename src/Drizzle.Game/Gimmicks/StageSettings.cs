using Drizzle.Engine.Navigation;
using Drizzle.Engine.Scene;

namespace Drizzle.Game.Gimmicks;

/// <summary>Sits on a stage's root: builds the stage's walkable grid and points at its four gimmick spawners.</summary>
public sealed class StageSettings : Component
{
    public NavSurface? navMeshSurface;
    public GimmickSpawn? sprinklerSpawn;
    public GimmickSpawn? bombSpawn;
    public GimmickSpawn? rollerSpawn;
    public GimmickSpawn? itemScaleUpSpawn;
    /// <summary>The stage's chest-room key.</summary>
    public ChestRoomKey? chestRoomKey;

    public GimmickSpawn? SprinklerSpawn { get => sprinklerSpawn; set => sprinklerSpawn = value; }
    public GimmickSpawn? BombSpawn { get => bombSpawn; set => bombSpawn = value; }
    public GimmickSpawn? RollerSpawn { get => rollerSpawn; set => rollerSpawn = value; }
    public GimmickSpawn? ItemScaleUpSpawn { get => itemScaleUpSpawn; set => itemScaleUpSpawn = value; }

    protected override void OnCreate() => navMeshSurface?.Build();
}
