using Varnelle.App.Drawing;
using Varnelle.Engine.Scene;

namespace Varnelle.App.History;

/// <summary>
/// An action that showed objects (a stroke's nodes, a new label, a placed object) or hid them (an erase
/// gesture, a deleted object). Undo turns back only what is still as the action left it and redo only
/// what undo turned, so a change made since by someone else (another member erasing a node) stays.
/// Objects go and come back through their active flag, the scene's own path, so every renderer and
/// lookup follows them. A forgotten step destroys only the placed objects that it hid itself: one that
/// another member hid since belongs to that member's step.
/// </summary>
public sealed class VisibilityStep : IUndoStep
{
    readonly SceneObject[] _objects;
    readonly List<SceneObject> _turned = new();
    List<SceneObject> _hiddenHere;
    readonly List<SceneObject> _removed = new();

    /// <param name="shown">Whether the action showed the objects (true) or hid them (false).</param>
    /// <param name="destroyWhenForgotten">Objects the action removed for good once the step is forgotten while they are hidden
    /// (a deleted photo); stroke nodes stay, as their numbers are never reused.</param>
    public VisibilityStep(IEnumerable<SceneObject> objects, bool shown, bool destroyWhenForgotten = false)
    {
        _objects = objects.ToArray();
        Shown = shown;
        DestroyWhenForgotten = destroyWhenForgotten;
        _hiddenHere = shown ? new() : _objects.ToList(); // the caller has just hidden them
    }

    public IReadOnlyList<SceneObject> Objects => _objects;
    public bool Shown { get; }
    /// <summary>What the last undo or redo turned, so a shared scene can repeat exactly that on the other devices.</summary>
    public IReadOnlyList<SceneObject> LastTurned => _turned;
    public bool DestroyWhenForgotten { get; }
    /// <summary>The objects that <see cref="Forget"/> destroyed, so a shared scene can remove them on the other devices too.</summary>
    public IReadOnlyList<SceneObject> Removed => _removed;

    public bool Undo() => Turn(_objects, to: !Shown);

    public bool Redo() => Turn(_turned.ToArray(), to: Shown);

    bool Turn(SceneObject[] objects, bool to)
    {
        _turned.Clear();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || o.ActiveSelf == to) continue;
            // Noted before the turn, so what reads the node when it turns (saving) sees the time.
            o.GetComponent<NodeInstance>()?.MarkShown(to);
            o.SetActive(to);
            _turned.Add(o);
        }
        _hiddenHere = to ? new() : _turned.ToList();
        return _turned.Count > 0;
    }

    public void Forget()
    {
        if (!DestroyWhenForgotten) return;
        foreach (var o in _hiddenHere)
        {
            if (o.IsDestroyed || o.ActiveSelf) continue;
            o.Runtime.Destroy(o);
            _removed.Add(o);
        }
        _hiddenHere.Clear();
    }
}
