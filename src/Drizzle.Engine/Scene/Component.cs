using System.Collections;
using Drizzle.Engine.Timing;

namespace Drizzle.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a world (even if the component is disabled);</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object;</item>
/// <item><see cref="OnStart"/> once, before the first frame update after it was first enabled;</item>
/// <item><see cref="OnFixedUpdate"/> on each fixed physics step, then <see cref="OnUpdate"/> every frame,
/// then routines and tweens, then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active (only after a real change);</item>
/// <item><see cref="OnDestroy"/> once, at the end of the frame in which its object was destroyed, if it was created.</item>
/// </list>
/// Switching the object off stops its routines.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool created;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal bool destroyed;
    private Physics.TriggerCalls _triggerCalls;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a world yet.");

    public GameTime Time => World.Time;

    public GameRandom Random => World.Random;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject?.World is { } world && SceneObject.ActiveInHierarchy)
            {
                if (value) world.Scene.Wake(this);
                else world.Scene.Sleep(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => _enabled && enabledCalled && !destroyed;

    public string Name => SceneObject.Name;

    /// <summary>The trigger callbacks this component's type overrides, looked up on first use.</summary>
    internal Physics.TriggerCalls TriggerCalls =>
        _triggerCalls != 0 ? _triggerCalls : _triggerCalls = Physics.TriggerCallTable.Of(GetType());

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Sets a value the interface's layout reads; a real change has the interface lay this object out again
    /// (unchanged branches keep their last layout).
    /// </summary>
    protected void SetLaidOut<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SceneObject?.MarkLayoutChanged();
    }

    /// <summary>Brings the interface's layout up to date before its results on this component are read.</summary>
    private protected void LaidOut() => SceneObject?.World?.Ui.Asked();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Particles of a particle system on this object hit <paramref name="other"/> during this fixed step
    /// (once per other object per step, only when the system sends collision messages).
    /// </summary>
    protected internal virtual void OnParticleCollision(SceneObject other) { }

    /// <summary>This object's collider started touching <see cref="Physics.Collision.Collider"/> (raised on the physics step).</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    /// <summary>The touch goes on: raised on every physics step after the one that raised <see cref="OnCollisionEnter"/>.</summary>
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }

    /// <summary>
    /// A collider of this object and <paramref name="other"/> began to overlap, one of them a trigger
    /// (raised on the physics step; the order and timing rules are on <see cref="Physics.PhysicsWorld"/>).
    /// </summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>The overlap goes on: raised on every physics step while it lasts, the step of the enter included.</summary>
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }

    /// <summary>The overlap ended: they moved apart, or one was switched off, hidden or destroyed (raised on the next physics step).</summary>
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Starts a routine; it runs to its first yield at once, then after each frame's updates.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scene.StartRoutine(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => World.Scene.StopRoutines(this);
}
