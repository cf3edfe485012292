using System.Runtime.CompilerServices;

namespace Drizzle.Engine.Scene;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, a transform and components. An object made
/// with <c>new</c> is detached (a template being built); it joins a world through
/// <see cref="SceneGraph.Add"/> or when a template is instantiated, and only then do its components wake.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = [];
    private bool _activeSelf = true;
    private Physics.TriggerCalls _triggerCalls;

    /// <summary>
    /// Something the interface lays out changed here or below since the interface last laid this branch out;
    /// a clear branch keeps its last layout.
    /// </summary>
    internal bool layoutChanged = true;

    /// <summary>Where the interface's last layout put this branch; made on its first layout.</summary>
    internal UI.LayoutRecord? layoutRecord;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Role tag; compared exactly, letter case included.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public World? World { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    /// <summary>True when this object and all its parents are active and it lives in a world.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The trigger callbacks any of its components' types override, worked out again after a component joins.</summary>
    internal Physics.TriggerCalls TriggerCalls
    {
        get
        {
            if (_triggerCalls != 0) return _triggerCalls;
            var calls = Physics.TriggerCalls.Known;
            for (var i = 0; i < components.Count; i++) calls |= components[i].TriggerCalls;
            return _triggerCalls = calls;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t) results.Add(t);
    }

    /// <summary>First component of type T here or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && World is not null && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Child object by name, or by a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            var next = t.Find(part);
            if (next is null) return null;
            t = next;
        }
        return t.SceneObject;
    }

    public override string ToString() => Name;

    /// <summary>Says the interface must lay this object out again, and so every branch it sits in.</summary>
    internal void MarkLayoutChanged()
    {
        layoutChanged = true;
        for (var p = Parent; p is not null && !p.layoutChanged; p = p.Parent) p.layoutChanged = true;
    }

    private void Attach(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        components.Add(component);
        _triggerCalls = 0;
        MarkLayoutChanged();
        if (World is not null) World.Scene.ComponentsChanged(this);
        if (World is not null && ActiveInHierarchy) World.Scene.Wake(component);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var parentWorld = Parent?.World;
        if (World is null && parentWorld is not null)
        {
            parentWorld.Scene.AttachTree(this);
            return;
        }
        if (World is null) return;
        World.Scene.RootChanged(this);
        if (wasActive != ComputeActive()) RefreshActive();
    }

    internal bool ComputeActive() =>
        World is not null && !IsDestroyed && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Brings this object and its children up to date with their active state.</summary>
    internal void RefreshActive()
    {
        var now = ComputeActive();
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        MarkLayoutChanged();
        var scene = World!.Scene;
        scene.ComponentsChanged(this);
        if (now)
        {
            for (var i = 0; i < components.Count; i++) scene.Wake(components[i]);
            for (var i = 0; i < Transform.children.Count; i++) Transform.children[i].SceneObject.RefreshActive();
        }
        else
        {
            // Children first, so a parent's disable callback sees its children already switched off.
            for (var i = 0; i < Transform.children.Count; i++) Transform.children[i].SceneObject.RefreshActive();
            for (var i = 0; i < components.Count; i++) scene.Sleep(components[i], objectInactive: true);
        }
    }
}
