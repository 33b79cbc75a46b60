namespace Varnelle.Engine.Scene;

/// <summary>A node of the scene tree: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    // Replaced whole on the rare add or remove: no list object of its own beside the array (a drawing has an
    // object a node), and a walk over the components is never disturbed by one being added meanwhile.
    Component[] _components = [];
    string _name;
    bool _activeSelf = true;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        _name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept when the scene is replaced.</summary>
    public bool SurvivesSceneLoad { get; set; }
    internal bool DestroyPending { get; set; }
    /// <summary>Whether the registry's name index holds this object.</summary>
    internal bool Indexed { get; set; }
    /// <summary>This object's place among the registry's roots, while it is one.</summary>
    internal LinkedListNode<SceneObject>? RootNode { get; set; }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            // The registry finds the entry by the current name, so it must be removed before the
            // name changes. For an inactive object both calls do nothing.
            Runtime.Objects.Unindex(this);
            _name = value;
            Runtime.Objects.Index(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out by walking up the parents on each read, so one inactive ancestor makes the whole
    /// branch inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        // Under an inactive parent only the flag changes and nobody is told; it takes effect once
        // the parent becomes active.
        if (wasActive != ActiveInHierarchy) Runtime.Objects.HierarchyActivationChanged(this, !wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("A component belongs to one object only.");
        component.Attach(this);
        _components = [.. _components, component];
        Runtime.Lifecycle.Added(component);
        return component;
    }

    /// <summary>Adds the component and lets the caller set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        configure(component);
        _components = [.. _components, component];
        Runtime.Lifecycle.Added(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. Destroyed components are skipped because they stay listed
        // while their whole object is being destroyed.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first, with the object itself before its children. An inactive object's own
        // components are passed over unless asked for.
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            // Everything below an inactive object is inactive too, so the whole branch can be
            // dropped.
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        var at = Array.IndexOf(_components, component);
        if (at >= 0) _components = [.. _components[..at], .. _components[(at + 1)..]];
    }

    public override string ToString() => Name;
}
