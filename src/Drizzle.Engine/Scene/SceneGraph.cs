/*
 * Keeps one world's tree of objects and leads their components from creation through updates to
 * destruction. Objects come in through Add, and Wake then creates and enables a component, enters
 * it in the update lists its type needs and queues its start. The update passes skip components
 * that have not started, so RunPendingStarts has to run before a new component gets its first
 * update. Destroy only queues an object; FlushDestroyed takes it out of the tree and sweeps the
 * lists. FindAll answers from cached walks, which structureVersion and ComponentsChanged mark as
 * out of date.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Scene;

/// <summary>The objects of one world, their lifecycle calls, routines and end-of-frame destruction.</summary>
public sealed class SceneGraph
{
    /// <summary>
    /// Which update methods each component type overrides, read by reflection and kept for the
    /// process. The map is concurrent because all scene graphs share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool fixedUpdate, bool update, bool lateUpdate)> s_overrides = new();

    private readonly World _world;
    private readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Wake fills the three updater lists once per component, in creation order. Disabled
    /// components stay listed, so each pass has to check their state; only FlushDestroyed takes
    /// entries out.
    /// </summary>
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Routine> _routines = [];
    private readonly List<SceneObject> _destroyQueue = [];
    /// <summary>
    /// Set by DestroyNow, so that a flush that destroyed nothing skips sweeping the lists.
    /// </summary>
    private bool _removedAny;
    private readonly Dictionary<Type, FoundSet> _found = [];
    /// <summary>
    /// The same sets as in _found, as a list that ComponentsChanged can walk by index.
    /// </summary>
    private readonly List<FoundSet> _foundSets = [];

    /// <summary>Bumped whenever objects join, leave or move; cached searches check it.</summary>
    internal int structureVersion;

    internal SceneGraph(World world) => _world = world;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an empty object in the scene.</summary>
    public SceneObject Create(string name, Transform? parent = null) => Add(new SceneObject(name), parent);

    /// <summary>Puts a detached object (and its children) into the scene; its components wake now.</summary>
    public SceneObject Add(SceneObject obj, Transform? parent = null)
    {
        if (obj.World is not null) throw new InvalidOperationException($"'{obj.Name}' is already in a world.");
        if (parent is not null)
        {
            obj.Transform.SetParent(parent);
            // Parenting may already have brought the object into the world; the check keeps it
            // from being attached twice.
            if (obj.World is null) AttachTree(obj);
        }
        else AttachTree(obj);
        return obj;
    }

    /// <summary>Builds the template registered under <paramref name="path"/> under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(string path, Transform? parent = null) => Add(_world.Templates.Build(path, _world), parent);

    /// <summary>
    /// The object stays in the tree until FlushDestroyed runs. Asking again for a queued or
    /// destroyed object does nothing.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.DestroyPending || obj.IsDestroyed) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>First active object with exactly this tag (letter case matters), or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindTag(_roots[i], tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Adds to results without clearing it, each object before its children; an inactive object
    /// hides its whole branch.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (var i = 0; i < _roots.Count; i++) CollectTag(_roots[i], tag, results);
    }

    /// <summary>First active object with this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindName(_roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active component of type T in the scene, in hierarchy order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        // The walk is the same every time until the tree changes, so its answer is kept per type.
        if (!_found.TryGetValue(typeof(T), out var set))
        {
            // One version behind, so the check below fails and the first call walks the tree: at
            // structureVersion 5 the new set starts at 4.
            set = new FoundSet<T> { Version = structureVersion - 1 };
            _found[typeof(T)] = set;
            _foundSets.Add(set);
        }
        var items = ((FoundSet<T>)set).Items;
        if (set.Version != structureVersion || set.Stale)
        {
            items.Clear();
            for (var i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(items);
            set.Version = structureVersion;
            set.Stale = false;
        }
        // The caller gets its own copy of the entries, added behind what its list already holds,
        // so changing that list leaves the cache intact.
        results.AddRange(items);
    }

    /// <summary>
    /// <paramref name="obj"/>'s components joined the scene's active ones or left them: only the searches for
    /// their types are walked again. Effects switched on and off every few frames would otherwise make every
    /// search walk the whole scene.
    /// </summary>
    internal void ComponentsChanged(SceneObject obj)
    {
        for (var s = 0; s < _foundSets.Count; s++)
        {
            var set = _foundSets[s];
            if (set.Stale) continue;
            var components = obj.components;
            for (var c = 0; c < components.Count; c++)
            {
                // One matching component is enough to make the set stale, so the rest need no
                // look.
                if (!set.Holds(components[c])) continue;
                set.Stale = true;
                break;
            }
        }
    }

    /// <summary>
    /// Not cached: walks the roots in order on each call and stops at the first hit.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void AttachTree(SceneObject root)
    {
        // The world is set on the whole tree and the root is listed before the active state is
        // refreshed, because component callbacks read World, which throws while it is null.
        structureVersion++;
        SetWorld(root);
        if (root.Parent is null && !_roots.Contains(root)) _roots.Add(root);
        root.RefreshActive();
    }

    private void SetWorld(SceneObject obj)
    {
        obj.World = _world;
        foreach (var child in obj.Transform.children) SetWorld(child.SceneObject);
    }

    internal void RootChanged(SceneObject obj)
    {
        // Bumped even when the root list stays the same, since a move changes the hierarchy order
        // that cached searches return.
        structureVersion++;
        if (obj.Parent is null)
        {
            if (!_roots.Contains(obj)) _roots.Add(obj);
        }
        else _roots.Remove(obj);
    }

    /// <summary>Creates and enables a component whose object is active.</summary>
    internal void Wake(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            // Set before OnCreate, so that a callback which switches Enabled and so re-enters Wake
            // does not create the component twice.
            c.created = true;
            var (fixedUpdate, update, lateUpdate) = s_overrides.GetOrAdd(c.GetType(), ReadOverrides);
            if (fixedUpdate) _fixedUpdaters.Add(c);
            if (update) _updaters.Add(c);
            if (lateUpdate) _lateUpdaters.Add(c);
            c.OnCreate();
        }
        // Tested after OnCreate, which may have disabled the component, switched off its object or
        // already enabled it through a nested Wake.
        if (c.Enabled && !c.enabledCalled && c.SceneObject.ActiveInHierarchy)
        {
            c.enabledCalled = true;
            c.SceneObject.MarkLayoutChanged();
            c.OnEnable();
            // A component switched off and on again before its first start keeps its single place
            // in the queue.
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                _pendingStart.Add(c);
            }
        }
    }

    internal void Sleep(Component c, bool objectInactive = false)
    {
        // Comes before the early return, so a disabled component's routines stop too when its
        // object goes inactive. Disabling only the component leaves them running.
        if (objectInactive) StopRoutines(c);
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        c.SceneObject.MarkLayoutChanged();
        c.OnDisable();
    }

    internal void RunPendingStarts()
    {
        // Count is read on each turn, so a component woken by another's OnStart is started in this
        // same call.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the test: a component that is off now drops out of the queue, and
            // Wake can queue it again when it is next enabled.
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            c.OnStart();
        }
        _pendingStart.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunFixedUpdate()
    {
        // Fixed before the loop, so components that callbacks add are not visited in this pass.
        var count = _fixedUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _fixedUpdaters[i];
            if (c.started && c.IsActiveAndEnabled) c.OnFixedUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunUpdate()
    {
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            // State is read just before the call, so a component switched off by an earlier one in
            // this pass is skipped.
            if (c.started && c.IsActiveAndEnabled) c.OnUpdate();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RunLateUpdate()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.started && c.IsActiveAndEnabled) c.OnLateUpdate();
        }
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on '{owner.SceneObject.Name}' while it is inactive.");
        var routine = new Routine(owner, body);
        // Started inside a frame it waits for the next one; started between frames, the next frame is its next.
        routine.lastFrame = _world.Time.InFrame ? _world.Time.FrameCount : _world.Time.FrameCount - 1;
        // Runs to the first yield now. A body that ends without waiting never enters the list, and
        // the caller gets a routine that is no longer running.
        if (routine.Advance(_world.Time)) _routines.Add(routine);
        return routine;
    }

    /// <summary>
    /// Only marks them as stopped: this may be called from inside RunRoutines, whose indexes would
    /// shift if entries were removed here.
    /// </summary>
    internal void StopRoutines(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    internal void RunRoutines()
    {
        var frame = _world.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // In frame 10, a routine with lastFrame 10 was started in this frame or already
            // resumed by ResumeWaiters, so it waits for frame 11.
            if (!r.IsRunning || r.lastFrame == frame) continue;
            r.lastFrame = frame;
            if (!r.Advance(_world.Time)) ResumeWaiters(r, frame);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>A routine that yielded a finished one goes on in the same frame, wherever it sits in the list.</summary>
    private void ResumeWaiters(Routine done, long frame)
    {
        // Follows the chain: if A waits for B and B for C, the end of C resumes B, and A goes on
        // too if B then finishes. It stops at the first one that still has to wait.
        while (done.waiter is { IsRunning: true } waiter)
        {
            done.waiter = null;
            // Keeps RunRoutines from advancing the waiter a second time when it sits later in the
            // list.
            waiter.lastFrame = frame;
            if (waiter.Advance(_world.Time)) return;
            done = waiter;
        }
        done.waiter = null;
    }

    internal void FlushDestroyed()
    {
        // Count is read on each turn, so objects that an OnDestroy callback queues are destroyed
        // in this same flush.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (!_removedAny) return;
        _removedAny = false;
        _fixedUpdaters.RemoveAll(static c => c.destroyed);
        _updaters.RemoveAll(static c => c.destroyed);
        _lateUpdaters.RemoveAll(static c => c.destroyed);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void DestroyAllNow()
    {
        // Runs backwards because DestroyNow removes each root from the list. The flush then clears
        // the queue and sweeps the lists.
        for (var i = _roots.Count - 1; i >= 0; i--) DestroyNow(_roots[i]);
        FlushDestroyed();
    }

    private void DestroyNow(SceneObject obj)
    {
        // A queued object may already be gone together with its parent, as MarkDestroyed marks the
        // whole branch.
        if (obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        structureVersion++;
        // Refreshed while the components are not yet marked destroyed, so any OnDisable this leads
        // to comes before OnDestroy.
        obj.RefreshActive();
        MarkDestroyed(obj);
        if (obj.Transform.Parent is { } parent)
        {
            parent.children.Remove(obj.Transform);
            parent.SceneObject.MarkLayoutChanged();
            obj.Transform.StopCaching();
        }
        else _roots.Remove(obj);
        _removedAny = true;
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        // Children go first, so their OnDestroy runs before that of the parent's components.
        foreach (var child in obj.Transform.children) MarkDestroyed(child.SceneObject);
        foreach (var c in obj.components)
        {
            if (c.destroyed) continue;
            StopRoutines(c);
            // Set before the callback, so Wake refuses the component from here on. One that was
            // never created gets no OnDestroy.
            c.destroyed = true;
            if (c.created) c.OnDestroy();
        }
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.CompareTag(tag)) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = FindTag(child.SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static void CollectTag(SceneObject obj, string tag, List<SceneObject> results)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.CompareTag(tag)) results.Add(obj);
        foreach (var child in obj.Transform.children) CollectTag(child.SceneObject, tag, results);
    }

    private static SceneObject? FindName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = FindName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static (bool, bool, bool) ReadOverrides(Type type)
    {
        // Reflection gives the most derived version of the method, so an override inherited from a
        // base class counts too. A type overriding only OnUpdate yields (false, true, false).
        static bool Overrides(Type t, string method) =>
            t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
        return (Overrides(type, nameof(Component.OnFixedUpdate)), Overrides(type, nameof(Component.OnUpdate)), Overrides(type, nameof(Component.OnLateUpdate)));
    }

    /// <summary>
    /// The non-generic base lets sets for different types share one dictionary and one list. A set
    /// is walked again when its Version differs from structureVersion or Stale is set.
    /// </summary>
    private abstract class FoundSet
    {
        public int Version;
        public bool Stale;

        public abstract bool Holds(Component component);
    }

    private sealed class FoundSet<T> : FoundSet where T : class
    {
        public readonly List<T> Items = [];

        /// <summary>
        /// T may be a base class or an interface, so one component can belong to several sets.
        /// </summary>
        public override bool Holds(Component component) => component is T;
    }
}
