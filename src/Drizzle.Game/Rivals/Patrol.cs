/*
 * Sends a walker on a single stroll between tagged scene points. OnCreate gathers the points and
 * OnStart draws an index and calls GotoNextPoint, so the list must be filled before OnStart runs.
 * With start set, both the gathering and the walk are skipped.
 */
using Common;
using Drizzle.Engine.Animation;
using Drizzle.Engine.Navigation;
using Drizzle.Engine.Rendering;
using Drizzle.Engine.Scene;
using ParameterName;

namespace Drizzle.Game.Rivals;

/// <summary>A walker that strolls to one random move point and stays there; with <see cref="start"/> set it never leaves.</summary>
public sealed class Patrol : Component
{
    public const float WalkSpeed = 1.5f;

    /// <summary>
    /// The numbers go to the animator as its state parameter, so renumbering changes which state it
    /// is told.
    /// </summary>
    public enum State
    {
        Wait = 0,
        Walk = 1,
        Run = 2,
    }

    public List<Transform> points = [];
    public int destPoint;
    public NavAgent? agent;
    public Animator? animator;
    public MeshRenderer? skinMeshRenderer;
    public Material? material;
    public SceneObject? mesh;
    public bool start;

    private readonly List<SceneObject> _found = [];

    public Material? Material { get => material; set => material = value; }

    public SceneObject? Mesh => mesh;

    protected override void OnCreate()
    {
        if (!start)
        {
            World.Scene.FindAllWithTag(TagNames.Of(TagName.movePoint), _found);
            for (var i = 0; i < _found.Count; i++) points.Add(_found[i].Transform);
            // Emptied so this list does not keep the scene objects referenced.
            _found.Clear();
        }
        animator = GetComponent<Animator>();
        material = skinMeshRenderer?.SharedMaterial;
    }

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        if (agent is not null) agent.AutoBraking = false;
        if (start || points.Count == 0) return;
        destPoint = Random.Range(0, points.Count);
        GotoNextPoint();
    }

    /// <summary>Walks to point <see cref="destPoint"/> and draws the next one; nothing sends it on from there.</summary>
    public void GotoNextPoint()
    {
        // An empty list has no index to read below.
        if (points.Count == 0) return;
        agent?.SetDestination(points[destPoint].Position);
        if (animator is not null)
        {
            animator.SetInteger(Animator.StateParameter, (int)State.Walk);
            animator.SetTrigger(Animator.ChangeTrigger);
        }
        if (agent is not null) agent.Speed = WalkSpeed;
        // Drawn after use, so destPoint now names the following target, possibly the same one:
        // with 3 points, any of 0 to 2.
        destPoint = Random.Range(0, points.Count);
    }
}
