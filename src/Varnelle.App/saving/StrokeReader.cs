using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Reads the spawner's nodes into stroke records: runs of one brush, colour, shader and size. Undone and
/// erased nodes are left out, except an erased line node that the segment of the node after it still
/// reaches. What it read is kept: the next read looks again only at nodes the spawner reported changed
/// (<see cref="PaintObjectManager.NodeChanged"/>) or added since, and makes again only the records of
/// runs that hold one of them, so saving a large drawing as it grows costs little more than its new nodes.
/// A node's material is never edited (a new colour is a new material) and a node never moves once drawn,
/// so these reports are every change a node can see.
/// </summary>
public sealed class StrokeReader
{
    /// <summary>What grouping needs to know of one node, read again only when the node changed.</summary>
    readonly record struct NodeFacts(SceneObject Node, bool Present, int Brush, bool Active, Color Color, string Shader, float Size,
        bool ContinuesPredecessor, int ReadAt);

    /// <summary>A run as the last read made it: the nodes it spans, whether it joined the stroke before, its record.</summary>
    readonly record struct KeptRun(int First, int Last, bool JoinsPrevious, int BuiltAt, StrokeRecord Record);

    readonly List<NodeFacts> _facts = new();
    readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SceneObject> _changed = new(ReferenceEqualityComparer.Instance);
    Dictionary<int, KeptRun> _runs = new();
    Dictionary<int, KeptRun> _nextRuns = new();
    readonly List<int> _members = new();
    readonly Action<SceneObject> _onChanged;
    PaintObjectManager? _spawner;
    int _reads;

    public StrokeReader() => _onChanged = node => _changed.Add(node);

    /// <summary>The strokes the spawner's nodes show now.</summary>
    public StrokeRecord[] Read(PaintObjectManager? spawner)
    {
        if (spawner != _spawner) Follow(spawner);
        if (spawner is null) return [];
        _reads++;
        var nodes = spawner.Nodes;
        // The list only grows; anything else (a list replaced) is read afresh.
        if (nodes.Count < _facts.Count) Forget();
        foreach (var node in _changed)
            if (_index.TryGetValue(node, out var i) && i < nodes.Count && ReferenceEquals(nodes[i], node)) _facts[i] = FactsOf(nodes, i);
        _changed.Clear();
        for (var i = 0; i < _facts.Count; i++)
            if (!ReferenceEquals(_facts[i].Node, nodes[i])) { Forget(); break; }
        for (var i = _facts.Count; i < nodes.Count; i++)
        {
            _index[nodes[i]] = i;
            _facts.Add(FactsOf(nodes, i));
        }
        return Group();
    }

    void Follow(PaintObjectManager? spawner)
    {
        if (_spawner is not null) _spawner.NodeChanged -= _onChanged;
        _spawner = spawner;
        if (spawner is not null) spawner.NodeChanged += _onChanged;
        Forget();
    }

    void Forget()
    {
        _facts.Clear();
        _index.Clear();
        _changed.Clear();
        _runs.Clear();
    }

    NodeFacts FactsOf(List<SceneObject> nodes, int i)
    {
        var node = nodes[i];
        if (node.IsDestroyed || node.GetComponent<NodeInstance>() is not { } n) return new NodeFacts(node, false, 0, false, default, "", 0, false, _reads);
        var material = node.GetComponent<MeshRenderer>()?.Material;
        var continues = n.Brush == 0 && i > 0 && n.PreviousNode is { } p && ReferenceEquals(p, nodes[i - 1]) && n.MyLR is { Enabled: true };
        // The width across the stroke: a block stretches only along it.
        return new NodeFacts(node, true, n.Brush, node.ActiveSelf, material?.Color ?? Color.White, material?.Shader.Name ?? "",
            node.Transform.LocalScale.Y, continues, _reads);
    }

    /// <summary>
    /// Groups the nodes into runs as they stand, taking the record of every run whose nodes did not change
    /// from the last read. Runs with nothing left to show go; a run that joined one of them starts on its own.
    /// </summary>
    StrokeRecord[] Group()
    {
        var records = new List<StrokeRecord>();
        var lastKept = true;
        var first = -1;
        var last = -1;
        var joins = false;
        var latest = 0;
        _members.Clear();
        for (var i = 0; i < _facts.Count; i++)
        {
            var f = _facts[i];
            if (!f.Present || (f.Brush != 0 && !f.Active)) continue;
            // A segment joins only a predecessor that stands right before it in the list and is still there.
            var joined = f.ContinuesPredecessor && _facts[i - 1].Present;
            var same = first >= 0 && SameRun(_facts[first], f);
            if (!same || (f.Brush == 0 && !joined))
            {
                if (first >= 0) Close();
                first = i;
                joins = joined;
                latest = f.ReadAt;
            }
            // Nodes left out inside a run count too: one coming back changes the run.
            else for (var k = last + 1; k <= i; k++) latest = Math.Max(latest, _facts[k].ReadAt);
            last = i;
            _members.Add(i);
        }
        if (first >= 0) Close();
        (_runs, _nextRuns) = (_nextRuns, _runs);
        _nextRuns.Clear();
        return records.ToArray();

        void Close()
        {
            var kept = _runs.TryGetValue(first, out var k) && k.Last == last && k.JoinsPrevious == joins && k.BuiltAt >= latest
                ? k
                : new KeptRun(first, last, joins, _reads, Record(joins));
            _nextRuns[first] = kept;
            _members.Clear();
            var record = kept.Record;
            if (record.Erased.Length == record.Points.Length / 3) { lastKept = false; return; }
            records.Add(lastKept || !record.JoinsPrevious ? record : record with { JoinsPrevious = false });
            lastKept = true;
        }
    }

    static bool SameRun(NodeFacts a, NodeFacts b) => a.Brush == b.Brush && a.Color == b.Color && a.Shader == b.Shader && a.Size == b.Size;

    StrokeRecord Record(bool joinsPrevious)
    {
        var head = _facts[_members[0]];
        var shape = head.Brush != 0;
        var points = new float[3 * _members.Count];
        var rotations = shape ? new float[4 * _members.Count] : [];
        var scales = shape ? new float[3 * _members.Count] : [];
        var erased = new List<int>();
        for (var m = 0; m < _members.Count; m++)
        {
            var f = _facts[_members[m]];
            var t = f.Node.Transform;
            if (!f.Active) erased.Add(m);
            var at = t.Position;
            (points[3 * m], points[3 * m + 1], points[3 * m + 2]) = (at.X, at.Y, at.Z);
            if (!shape) continue;
            var turn = t.Rotation;
            (rotations[4 * m], rotations[4 * m + 1], rotations[4 * m + 2], rotations[4 * m + 3]) = (turn.X, turn.Y, turn.Z, turn.W);
            var scale = t.LocalScale;
            (scales[3 * m], scales[3 * m + 1], scales[3 * m + 2]) = (scale.X, scale.Y, scale.Z);
        }
        return new StrokeRecord
        {
            Brush = head.Brush, Color = DrawingSnapshot.Floats(head.Color), Shader = head.Shader, Size = head.Size,
            Points = points, Erased = erased.ToArray(), JoinsPrevious = joinsPrevious, Rotations = rotations, Scales = scales,
        };
    }
}
