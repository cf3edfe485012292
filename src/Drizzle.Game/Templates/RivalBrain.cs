using Drizzle.Engine.Navigation;
using Drizzle.Engine.Physics;
using Drizzle.Engine.Scene;
using Drizzle.Game.Rivals;

namespace Drizzle.Game.Templates;

/// <summary>What turns a character into a rival: its agent, its mover and the volume it senses others with.</summary>
public static class RivalBrain
{
    /// <summary>Run speed of a rival, a touch quicker than it looks so it keeps up with the player.</summary>
    public const float AgentSpeed = 9f;

    /// <summary>How far a rival notices other characters and items.</summary>
    public const float SenseRadius = 6f;

    /// <summary>Adds the agent, <see cref="EnemyMove"/> and a "Sense" child to a rival's root, before the tree joins the world.</summary>
    public static void AddBrain(SceneObject character)
    {
        var agent = character.AddComponent<NavAgent>();
        agent.Speed = AgentSpeed;
        agent.Acceleration = 40f;
        agent.AngularSpeed = 720f;
        agent.Radius = 0.5f;

        var move = character.AddComponent<EnemyMove>();

        var sense = new SceneObject("Sense");
        sense.Transform.SetParent(character.Transform, false);
        var volume = sense.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = SenseRadius;
        var escape = sense.AddComponent<EscapeCol>();
        escape.enemyMove = move;
    }
}
