using System.Numerics;
using Varnelle.Engine.Rendering;
using EngineColor = Varnelle.Engine.Rendering.Color;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Every segment of the scene kept on the GPU: written once when it comes, again only when it
/// changes (a new point, a new colour, erased), so a frame costs the same at any drawing size.
/// A segment that starts where another ends is joined to it: both ends share one point and one
/// direction, so a stroke is drawn as one continuous ribbon with no overlap at its joints.
/// </summary>
sealed class KeptSegments : ISegmentObserver, IDisposable
{
    /// <summary>Directions more than this far apart (a cosine) keep their own ends, so a sharp turn never pinches.</summary>
    const float JoinCosine = 0.2f;

    sealed class Entry
    {
        public int Slot;
        public Vector3 From, To;
        public Material? Material;
        public bool Keyed;
    }

    sealed class MaterialUse
    {
        public int Version;
        public readonly HashSet<SegmentRenderer> Users = new(ReferenceEqualityComparer.Instance);
    }

    readonly List<StrokeChunk> _chunks = new();
    readonly Dictionary<SegmentRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly Stack<int> _freeSlots = new();
    readonly Dictionary<Vector3, SegmentRenderer> _byFrom = new(), _byTo = new();
    readonly Dictionary<Material, MaterialUse> _materials = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SegmentRenderer> _dirty = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SegmentRenderer> _local = new(ReferenceEqualityComparer.Instance);
    readonly List<SegmentRenderer> _work = new();
    int _nextSlot;

    public int Count => _entries.Count;

    public void Added(SegmentRenderer s) => _dirty.Add(s);
    public void Changed(SegmentRenderer s) => _dirty.Add(s);

    public void Removed(SegmentRenderer s)
    {
        _dirty.Remove(s);
        _local.Remove(s);
        if (!_entries.Remove(s, out var e)) return;
        Unkey(s, e);
        Use(s, e.Material, null);
        _chunks[e.Slot / StrokeChunk.Slots].Clear(e.Slot % StrokeChunk.Slots);
        _freeSlots.Push(e.Slot);
    }

    /// <summary>Slots in use: segments are drawn in slot order, and a part of them is a range of slots.</summary>
    public int Slots => _chunks.Count == 0 ? 0 : (_chunks.Count - 1) * StrokeChunk.Slots + _chunks[^1].Used;

    /// <summary>Brings the copy up to date with the scene's changes; returns the lowest slot written since the last call (int.MaxValue: none).</summary>
    public int Update()
    {
        Refresh();
        var lowest = int.MaxValue;
        for (var c = 0; c < _chunks.Count; c++)
        {
            if (_chunks[c].LowestWritten == int.MaxValue) continue;
            lowest = Math.Min(lowest, c * StrokeChunk.Slots + _chunks[c].LowestWritten);
            _chunks[c].LowestWritten = int.MaxValue;
        }
        return lowest;
    }

    /// <summary>Draws the slots from <paramref name="first"/> to <paramref name="end"/> (not included) that the view sees; a chunk is cut only where <see cref="SplitBefore"/> allows.</summary>
    public void Draw(Raylib_cs.Material material, in StrokeView view, int first = 0, int end = int.MaxValue)
    {
        for (var c = first / StrokeChunk.Slots; c < _chunks.Count && c * StrokeChunk.Slots < end; c++)
        {
            var (from, to) = (Math.Max(0, first - c * StrokeChunk.Slots), Math.Min(StrokeChunk.Slots, end - c * StrokeChunk.Slots));
            if (from == 0 && to >= _chunks[c].Used) _chunks[c].Draw(material, view);
            else _chunks[c].Draw(material, view, from, to);
        }
    }

    /// <summary>
    /// The nearest slot at or before <paramref name="slot"/> such that drawing the slots before it and then the rest gives
    /// the picture of drawing all at once: the slot itself, or the start of its chunk when the chunk is drawn coarser.
    /// </summary>
    public int SplitBefore(int slot, in StrokeView view)
    {
        var c = slot / StrokeChunk.Slots;
        return c >= _chunks.Count || _chunks[c].Splits(view) ? slot : c * StrokeChunk.Slots;
    }

    /// <summary>Stroke triangles a whole frame takes in this view, and how many it would without culling and level of detail.</summary>
    public (int Drawn, int Full) Triangles(in StrokeView view)
    {
        var (drawn, full) = (0, 0);
        foreach (var chunk in _chunks)
        {
            drawn += chunk.Triangles(view);
            full += chunk.Used * 2;
        }
        return (drawn, full);
    }

    void Refresh()
    {
        foreach (var (m, use) in _materials)
        {
            if (use.Version == m.Version) continue;
            use.Version = m.Version;
            _dirty.UnionWith(use.Users);
        }
        // Segments in their object's space follow it wherever it moves.
        if (_local.Count > 0) _dirty.UnionWith(_local);
        if (_dirty.Count == 0) return;
        _work.Clear();
        _work.AddRange(_dirty);
        _dirty.Clear();
        foreach (var s in _work) Rekey(s);
        // A joint is written by both segments that share it: the neighbours of a changed segment are rewritten too.
        foreach (var s in _work)
        {
            var e = _entries[s];
            _dirty.Add(s);
            if (_byTo.TryGetValue(e.From, out var after)) _dirty.Add(after);
            if (_byFrom.TryGetValue(e.To, out var before)) _dirty.Add(before);
        }
        foreach (var s in _dirty) Write(s, _entries[s]);
        _dirty.Clear();
    }

    /// <summary>Files the segment under its current ends, first giving it a slot if it is new.</summary>
    void Rekey(SegmentRenderer s)
    {
        if (!_entries.TryGetValue(s, out var e))
        {
            e = new Entry { Slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++ };
            if (e.Slot / StrokeChunk.Slots >= _chunks.Count) _chunks.Add(new StrokeChunk());
            _entries[s] = e;
        }
        Unkey(s, e);
        MarkNeighbours(e);
        var (from, to) = Ends(s);
        e.From = from;
        e.To = to;
        if (s.WorldSpace) _local.Remove(s); else _local.Add(s);
        if (from != to)
        {
            _byFrom[from] = s;
            _byTo[to] = s;
            e.Keyed = true;
        }
        Use(s, e.Material, s.Material);
        e.Material = s.Material;
    }

    /// <summary>The neighbours at the old ends lose their joint: they are rewritten with their own direction.</summary>
    void MarkNeighbours(Entry e)
    {
        if (_byTo.TryGetValue(e.From, out var after)) _dirty.Add(after);
        if (_byFrom.TryGetValue(e.To, out var before)) _dirty.Add(before);
    }

    void Unkey(SegmentRenderer s, Entry e)
    {
        if (!e.Keyed) return;
        if (_byFrom.TryGetValue(e.From, out var f) && ReferenceEquals(f, s)) _byFrom.Remove(e.From);
        if (_byTo.TryGetValue(e.To, out var t) && ReferenceEquals(t, s)) _byTo.Remove(e.To);
        e.Keyed = false;
        MarkNeighbours(e);
    }

    void Use(SegmentRenderer s, Material? old, Material? now)
    {
        if (ReferenceEquals(old, now)) return;
        if (old is not null && _materials.TryGetValue(old, out var was))
        {
            was.Users.Remove(s);
            if (was.Users.Count == 0) _materials.Remove(old);
        }
        if (now is null) return;
        if (!_materials.TryGetValue(now, out var use)) _materials[now] = use = new MaterialUse { Version = now.Version };
        use.Users.Add(s);
    }

    void Write(SegmentRenderer s, Entry e)
    {
        var chunk = _chunks[e.Slot / StrokeChunk.Slots];
        var slot = e.Slot % StrokeChunk.Slots;
        var along = e.To - e.From;
        if (along.LengthSquared() < 1e-18f)
        {
            chunk.Clear(slot);
            return;
        }
        var own = Vector3.Normalize(along);
        var atFrom = Joined(own, _byTo.TryGetValue(e.From, out var after) && !ReferenceEquals(after, s) ? after : null);
        var atTo = Joined(own, _byFrom.TryGetValue(e.To, out var before) && !ReferenceEquals(before, s) ? before : null);
        var color = (s.Material?.Color ?? EngineColor.White).ToBytes();
        chunk.Write(slot, e.From, atFrom, s.StartWidth * 0.5f, e.To, atTo, s.EndWidth * 0.5f, color);
    }

    /// <summary>The direction at a joint: the mean of both segments', unless they turn too sharply to share one.</summary>
    Vector3 Joined(Vector3 own, SegmentRenderer? neighbour)
    {
        if (neighbour is null || !_entries.TryGetValue(neighbour, out var n)) return own;
        var along = n.To - n.From;
        if (along.LengthSquared() < 1e-18f) return own;
        var other = Vector3.Normalize(along);
        if (Vector3.Dot(own, other) < JoinCosine) return own;
        return Vector3.Normalize(own + other);
    }

    static (Vector3 From, Vector3 To) Ends(SegmentRenderer s)
    {
        if (s.WorldSpace) return (s.From, s.To);
        var m = s.Transform.LocalToWorld;
        return (Vector3.Transform(s.From, m), Vector3.Transform(s.To, m));
    }

    /// <summary>Forgets every segment, for a new scene registry to fill afresh.</summary>
    public void Clear()
    {
        Dispose();
        _entries.Clear();
        _freeSlots.Clear();
        _byFrom.Clear();
        _byTo.Clear();
        _materials.Clear();
        _dirty.Clear();
        _local.Clear();
        _nextSlot = 0;
    }

    public void Dispose()
    {
        foreach (var c in _chunks) c.Dispose();
        _chunks.Clear();
    }
}
