namespace Varnelle.Engine.Scene;

/// <summary>
/// Components in the order they joined, with O(1) add and remove and an enumeration that allocates
/// nothing, so a renderer can visit what is live every frame without walking the scene.
/// </summary>
public sealed class ComponentSet<T> where T : Component
{
    readonly List<T?> _items = new();
    readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);
    int _holes;

    public int Count => _slots.Count;

    public bool Contains(T item) => _slots.ContainsKey(item);

    public bool Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return false;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var slot)) return false;
        _items[slot] = null;
        if (++_holes > 32 && _holes > _items.Count / 2) Compact();
        return true;
    }

    /// <summary>The first member, or null.</summary>
    public T? First()
    {
        foreach (var item in this) return item;
        return null;
    }

    void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not { } item) continue;
            _items[kept] = item;
            _slots[item] = kept++;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(_items);

    public struct Enumerator(List<T?> items)
    {
        int _index = -1;

        public T Current { get; private set; } = null!;

        public bool MoveNext()
        {
            while (++_index < items.Count)
            {
                if (items[_index] is not { } item) continue;
                Current = item;
                return true;
            }
            return false;
        }
    }
}
