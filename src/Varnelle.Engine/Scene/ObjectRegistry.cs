namespace Varnelle.Engine.Scene;

/// <summary>
/// Every live object of a runtime, with an index of the active ones by exact name so that a lookup
/// costs a dictionary probe however large the scene grows.
/// </summary>
public sealed class ObjectRegistry
{
    readonly Runtime _runtime;
    // A name's one active object, or a list of them when several share it: most names are an object's own, and
    // a list for each of a drawing's hundreds of thousands of nodes would cost more than the rest of its entry.
    readonly Dictionary<string, object> _activeByName = new(StringComparer.Ordinal);
    // Ordered, with O(1) removal: scenes with tens of thousands of top-level objects come and go. Each root keeps
    // its own place in the list (SceneObject.RootNode), and each object whether it is in the name index.
    readonly LinkedList<SceneObject> _roots = new();
    int _count;

    internal ObjectRegistry(Runtime runtime) => _runtime = runtime;

    public int Count => _count;
    public IReadOnlyCollection<SceneObject> Roots => _roots;

    /// <summary>The active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name) => _activeByName.GetValueOrDefault(name) switch
    {
        SceneObject one => one,
        List<SceneObject> many => many[0],
        _ => null,
    };

    public IReadOnlyList<SceneObject> FindAll(string name) => _activeByName.GetValueOrDefault(name) switch
    {
        SceneObject one => [one],
        List<SceneObject> many => many,
        _ => Array.Empty<SceneObject>(),
    };

    /// <summary>Active objects with the tag, found by walking the tree (tags are rarely queried).</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllActive())
            if (o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every object, active or not, depth first from the roots.</summary>
    public IEnumerable<SceneObject> All()
    {
        var stack = new Stack<Transform>();
        for (var node = _roots.Last; node is not null; node = node.Previous) stack.Push(node.Value.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    public IEnumerable<SceneObject> AllActive()
    {
        foreach (var o in All())
            if (o.ActiveInHierarchy) yield return o;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var o in AllActive())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in FindComponents<T>()) return c;
        return null;
    }

    internal SceneObject Create(string name, Transform? parent)
    {
        var o = new SceneObject(_runtime, name);
        _count++;
        AddRoot(o);
        Index(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        return o;
    }

    internal void Index(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.Indexed) return;
        o.Indexed = true;
        switch (_activeByName.GetValueOrDefault(o.Name))
        {
            case null: _activeByName[o.Name] = o; break;
            case SceneObject one: _activeByName[o.Name] = new List<SceneObject>(2) { one, o }; break;
            case List<SceneObject> many: many.Add(o); break;
        }
    }

    internal void Unindex(SceneObject o)
    {
        if (!o.Indexed) return;
        o.Indexed = false;
        if (_activeByName[o.Name] is List<SceneObject> many)
        {
            many.Remove(o);
            if (many.Count == 1) _activeByName[o.Name] = many[0];
        }
        else _activeByName.Remove(o.Name);
    }

    internal void HierarchyActivationChanged(SceneObject o, bool becameActive)
    {
        ForSubtree(o, x =>
        {
            if (becameActive && x.ActiveInHierarchy) Index(x);
            else if (!becameActive) Unindex(x);
        });
        _runtime.Lifecycle.ActivationChanged(o, becameActive);
    }

    internal void ParentChanged(SceneObject o, bool wasActive)
    {
        var parent = o.Transform.Parent;
        if (parent is null) AddRoot(o);
        else RemoveRoot(o);
        if (wasActive != o.ActiveInHierarchy) HierarchyActivationChanged(o, o.ActiveInHierarchy);
        else if (wasActive) _runtime.Renderables.Reparented(o);
    }

    internal void Removed(SceneObject o)
    {
        Unindex(o);
        RemoveRoot(o);
        _count--;
    }

    void AddRoot(SceneObject o)
    {
        o.RootNode ??= _roots.AddLast(o);
    }

    void RemoveRoot(SceneObject o)
    {
        if (o.RootNode is not { } node) return;
        _roots.Remove(node);
        o.RootNode = null;
    }

    /// <summary>Visits the object and every descendant whose own flag is set, stopping at inactive children.</summary>
    internal static void ForSubtree(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) ForSubtree(child.SceneObject, visit);
    }
}
