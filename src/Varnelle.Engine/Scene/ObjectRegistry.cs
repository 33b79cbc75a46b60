namespace Varnelle.Engine.Scene;

/// <summary>
/// Every live object of a runtime, with an index of the active ones by exact name so that a lookup
/// costs a dictionary probe however large the scene grows.
/// </summary>
public sealed class ObjectRegistry
{
    readonly Runtime _runtime;
    readonly Dictionary<string, List<SceneObject>> _activeByName = new(StringComparer.Ordinal);
    readonly HashSet<SceneObject> _indexed = new();
    // Ordered, with O(1) removal: scenes with tens of thousands of top-level objects come and go.
    readonly LinkedList<SceneObject> _roots = new();
    readonly Dictionary<SceneObject, LinkedListNode<SceneObject>> _rootNodes = new(ReferenceEqualityComparer.Instance);
    int _count;

    internal ObjectRegistry(Runtime runtime) => _runtime = runtime;

    public int Count => _count;
    public IReadOnlyCollection<SceneObject> Roots => _roots;

    /// <summary>The active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name) =>
        _activeByName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    public IReadOnlyList<SceneObject> FindAll(string name) =>
        _activeByName.TryGetValue(name, out var list) ? list : Array.Empty<SceneObject>();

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
        if (!o.ActiveInHierarchy || !_indexed.Add(o)) return;
        if (!_activeByName.TryGetValue(o.Name, out var list)) _activeByName[o.Name] = list = new List<SceneObject>(1);
        list.Add(o);
    }

    internal void Unindex(SceneObject o)
    {
        if (!_indexed.Remove(o)) return;
        var list = _activeByName[o.Name];
        list.Remove(o);
        if (list.Count == 0) _activeByName.Remove(o.Name);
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
        if (!_rootNodes.ContainsKey(o)) _rootNodes[o] = _roots.AddLast(o);
    }

    void RemoveRoot(SceneObject o)
    {
        if (_rootNodes.Remove(o, out var node)) _roots.Remove(node);
    }

    /// <summary>Visits the object and every descendant whose own flag is set, stopping at inactive children.</summary>
    internal static void ForSubtree(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) ForSubtree(child.SceneObject, visit);
    }
}
