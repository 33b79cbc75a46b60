using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Physics;

/// <summary>
/// The enabled colliders of a runtime in a bounding-volume tree, so a ray cast costs about the
/// logarithm of their number. Colliders join and leave as they are enabled and disabled; a moved
/// object or an edited shape is refiled before the next cast. Shapes without fixed bounds (meshes
/// that grow) are few and are tested on every cast.
/// </summary>
sealed class ColliderIndex
{
    readonly BoxTree<Collider> _tree = new();
    readonly ComponentSet<Collider> _unbounded = new();
    readonly HashSet<Collider> _pending = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Transform> _moved = new(ReferenceEqualityComparer.Instance);
    readonly List<Transform> _walk = new();
    readonly List<Collider> _found = new();

    public int Count => _tree.Count + _unbounded.Count + _pending.Count;

    public void Add(Collider c) => _pending.Add(c);

    public void Remove(Collider c)
    {
        _pending.Remove(c);
        _unbounded.Remove(c);
        Unfile(c);
    }

    void Unfile(Collider c)
    {
        if (c.TreeLeaf < 0) return;
        _tree.Remove(c.TreeLeaf);
        c.TreeLeaf = -1;
    }

    /// <summary>A collider's shape changed: it is refiled before the next cast.</summary>
    public void Reshaped(Collider c)
    {
        if (c.TreeLeaf >= 0 || _unbounded.Contains(c)) _pending.Add(c);
    }

    /// <summary>A transform's pose changed, and with it the world pose of everything under it.</summary>
    public void Moved(Transform t)
    {
        if (_tree.Count > 0) _moved.Add(t);
    }

    public RayHit? Raycast(Ray ray, float maxDistance)
    {
        Refresh();
        var nearest = new Nearest(ray);
        foreach (var c in _unbounded) maxDistance = nearest.Visit(c, maxDistance);
        _tree.Raycast(ray, maxDistance, ref nearest);
        return nearest.Best;
    }

    struct Nearest(Ray ray) : IBoxTreeVisitor<Collider>
    {
        public RayHit? Best;

        public float Visit(Collider c, float maxDistance)
        {
            if (c.Raycast(ray, maxDistance) is not { } hit) return maxDistance;
            Best = hit;
            return hit.Distance;
        }
    }

    void Refresh()
    {
        if (_moved.Count > 0)
        {
            foreach (var t in _moved) Collect(t);
            _moved.Clear();
        }
        if (_pending.Count == 0) return;
        foreach (var c in _pending) File(c);
        _pending.Clear();
    }

    /// <summary>Marks the indexed colliders at and under a moved transform for refiling.</summary>
    void Collect(Transform moved)
    {
        _found.Clear();
        SubtreeComponents.Collect(moved, _walk, _found);
        foreach (var c in _found)
            if (c.TreeLeaf >= 0) _pending.Add(c);
    }

    void File(Collider c)
    {
        if (c.WorldBounds() is not { } box)
        {
            Unfile(c);
            _unbounded.Add(c);
            return;
        }
        _unbounded.Remove(c);
        if (c.TreeLeaf >= 0) _tree.Move(c.TreeLeaf, box);
        else c.TreeLeaf = _tree.Insert(box, c);
    }
}
