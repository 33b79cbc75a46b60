namespace Varnelle.Engine.Physics;

/// <summary>
/// A bounding-volume tree of boxes kept balanced as items come, move and go, so a ray visits only
/// the few boxes along its way however many there are.
/// </summary>
sealed class BoxTree<T> where T : class
{
    struct Node
    {
        public Box Box;
        public int Parent, Left, Right, Height;
        public T? Item;
        public readonly bool IsLeaf => Left < 0;
    }

    Node[] _nodes = new Node[16];
    int _root = -1, _free = -1, _used;
    int[] _stack = new int[64];

    public int Count { get; private set; }

    /// <summary>Adds an item; the returned leaf names it for <see cref="Move"/> and <see cref="Remove"/>.</summary>
    public int Insert(Box box, T item)
    {
        var leaf = Allocate();
        _nodes[leaf] = new Node { Box = box, Parent = -1, Left = -1, Right = -1, Height = 0, Item = item };
        InsertLeaf(leaf);
        Count++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        RemoveLeaf(leaf);
        Release(leaf);
        Count--;
    }

    public void Move(int leaf, Box box)
    {
        if (_nodes[leaf].Box == box) return;
        RemoveLeaf(leaf);
        _nodes[leaf].Box = box;
        InsertLeaf(leaf);
    }

    /// <summary>
    /// Hands the visitor every item whose box the ray meets, nearest parts of the tree first; the
    /// visitor answers the distance it still cares about, which prunes the rest.
    /// </summary>
    public void Raycast<TVisitor>(Ray ray, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IBoxTreeVisitor<T>
    {
        if (_root < 0) return;
        var inverse = new System.Numerics.Vector3(1 / ray.Direction.X, 1 / ray.Direction.Y, 1 / ray.Direction.Z);
        var top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            ref var node = ref _nodes[_stack[--top]];
            if (!node.Box.Meets(ray.Origin, inverse, maxDistance)) continue;
            if (node.IsLeaf)
            {
                maxDistance = visitor.Visit(node.Item!, maxDistance);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.Left;
            _stack[top++] = node.Right;
        }
    }

    int Allocate()
    {
        if (_free >= 0)
        {
            var id = _free;
            _free = _nodes[id].Parent;
            return id;
        }
        if (_used == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _used++;
    }

    void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Left = -1, Right = -1 };
        _free = id;
    }

    void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }
        var box = _nodes[leaf].Box;
        // Walk down to the sibling whose union with the new box adds the least to the tree's cost.
        var index = _root;
        while (!_nodes[index].IsLeaf)
        {
            var left = _nodes[index].Left;
            var right = _nodes[index].Right;
            var combined = _nodes[index].Box.Union(box).Cost;
            var here = 2 * combined;
            var inherited = 2 * (combined - _nodes[index].Box.Cost);
            var toLeft = DescentCost(left, box) + inherited;
            var toRight = DescentCost(right, box) + inherited;
            if (here < toLeft && here < toRight) break;
            index = toLeft < toRight ? left : right;
        }
        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var parent = Allocate();
        _nodes[parent] = new Node
        {
            Parent = oldParent, Left = sibling, Right = leaf,
            Box = _nodes[sibling].Box.Union(box), Height = _nodes[sibling].Height + 1,
        };
        _nodes[sibling].Parent = parent;
        _nodes[leaf].Parent = parent;
        if (oldParent < 0) _root = parent;
        else if (_nodes[oldParent].Left == sibling) _nodes[oldParent].Left = parent;
        else _nodes[oldParent].Right = parent;
        Refit(parent);
    }

    float DescentCost(int child, Box box)
    {
        var union = _nodes[child].Box.Union(box).Cost;
        return _nodes[child].IsLeaf ? union : union - _nodes[child].Box.Cost;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = -1;
            return;
        }
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Left == leaf ? _nodes[parent].Right : _nodes[parent].Left;
        if (grandParent < 0)
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
        }
        else
        {
            if (_nodes[grandParent].Left == parent) _nodes[grandParent].Left = sibling;
            else _nodes[grandParent].Right = sibling;
            _nodes[sibling].Parent = grandParent;
            Refit(grandParent);
        }
        Release(parent);
    }

    /// <summary>Rebalances and refits the boxes and heights from a node up to the root.</summary>
    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref _nodes[index];
            n.Height = 1 + Math.Max(_nodes[n.Left].Height, _nodes[n.Right].Height);
            n.Box = _nodes[n.Left].Box.Union(_nodes[n.Right].Box);
            index = n.Parent;
        }
    }

    /// <summary>Lifts the taller grandchild when one side is two levels deeper; returns the subtree's new top.</summary>
    int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2) return a;
        var b = _nodes[a].Left;
        var c = _nodes[a].Right;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return Rotate(a, c, isRight: true);
        if (balance < -1) return Rotate(a, b, isRight: false);
        return a;
    }

    /// <summary>Raises <paramref name="up"/> (a child of <paramref name="a"/>) into a's place.</summary>
    int Rotate(int a, int up, bool isRight)
    {
        var f = _nodes[up].Left;
        var g = _nodes[up].Right;
        _nodes[up].Left = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent < 0) _root = up;
        else if (_nodes[upParent].Left == a) _nodes[upParent].Left = up;
        else _nodes[upParent].Right = up;
        // The taller of up's children stays with it; the other goes down to a.
        var (keep, give) = _nodes[f].Height > _nodes[g].Height ? (f, g) : (g, f);
        _nodes[up].Right = keep;
        if (isRight) _nodes[a].Right = give; else _nodes[a].Left = give;
        _nodes[give].Parent = a;
        ref var na = ref _nodes[a];
        na.Box = _nodes[na.Left].Box.Union(_nodes[na.Right].Box);
        na.Height = 1 + Math.Max(_nodes[na.Left].Height, _nodes[na.Right].Height);
        ref var nu = ref _nodes[up];
        nu.Box = na.Box.Union(_nodes[keep].Box);
        nu.Height = 1 + Math.Max(na.Height, _nodes[keep].Height);
        return up;
    }
}

/// <summary>Sees the items a ray reaches and answers the distance it still cares about.</summary>
interface IBoxTreeVisitor<T>
{
    float Visit(T item, float maxDistance);
}
