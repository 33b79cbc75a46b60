using System.Numerics;
using System.Runtime.InteropServices;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Reads one lane of the spawner's nodes (see <see cref="PaintObjectManager.NodeLanes"/>) into stroke records: runs of one brush, colour, shader and size. Undone and
/// erased nodes are left out, except an erased line node that the segment of the node after it still
/// reaches. What it read is kept: the next read looks again only at nodes the spawner reported changed
/// (<see cref="PaintObjectManager.NodeChanged"/>) or added since, groups again only from the first of them
/// on, and makes again only the records of runs that hold one of them (a run that only grew, the stroke
/// being drawn, keeps what it had and adds its new nodes). So a save while drawing costs about its new
/// nodes, however large the drawing. A node's material is never edited (a new colour is a new material)
/// and a node never moves once drawn, so these reports are every change a node can see.
/// </summary>
internal sealed class StrokeLaneReader
{
    /// <summary>What grouping needs to know of one node, read again only when the node changed.</summary>
    readonly record struct NodeFacts(SceneObject Node, bool Present, int Brush, bool Active, Color Color, string Shader, float Size,
        bool ContinuesPredecessor, NodePose Pose, int ReadAt, long MadeAt, string Author, long ErasedAt);

    /// <summary>Where a node stands; it never moves once it is in the spawner's list.</summary>
    readonly record struct NodePose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>A run as a read made it: the first and last node it holds, whether it joined the stroke before, its record.</summary>
    readonly record struct KeptRun(int First, int Last, bool JoinsPrevious, int BuiltAt, StrokeRecord Record);

    /// <summary>The run being grouped, and the run of the last read that started at the same node.</summary>
    struct OpenRun
    {
        public int First, Last;
        public bool Joins;
        /// <summary>The last read that read again a node in the span of the kept run.</summary>
        public int LatestOfKept;
        public KeptRun? Kept;
    }

    readonly List<NodeFacts> _facts = new();
    readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<SceneObject> _changed = new(ReferenceEqualityComparer.Instance);
    List<KeptRun> _runs = new();
    List<KeptRun> _nextRuns = new();
    /// <summary>The nodes of the open run that its kept record does not hold yet.</summary>
    readonly List<int> _members = new();
    StrokeRecord[] _strokes = [];
    int _reads;

    /// <summary>Whether <paramref name="node"/> is one this lane has read.</summary>
    public bool Holds(SceneObject node) => _index.ContainsKey(node);

    /// <summary>A node of this lane changed since it was read (see <see cref="PaintObjectManager.NodeChanged"/>).</summary>
    public void MarkChanged(SceneObject node) => _changed.Add(node);

    /// <summary>The strokes the lane's nodes show now; <paramref name="regrouped"/> says whether they differ from the last read's.</summary>
    public StrokeRecord[] Read(List<SceneObject> nodes, out bool regrouped)
    {
        regrouped = false;
        // The list only grows; anything else (a list replaced or cut) is read afresh.
        if (nodes.Count < _facts.Count || (_facts.Count > 0 && !ReferenceEquals(_facts[^1].Node, nodes[_facts.Count - 1])))
        {
            Forget();
            regrouped = true;
        }
        _reads++;
        var from = _facts.Count;
        foreach (var node in _changed)
        {
            if (!_index.TryGetValue(node, out var i) || i >= _facts.Count) continue;
            _facts[i] = FactsOf(nodes, i);
            from = Math.Min(from, i);
        }
        _changed.Clear();
        for (var i = _facts.Count; i < nodes.Count; i++)
        {
            _index[nodes[i]] = i;
            _facts.Add(FactsOf(nodes, i));
        }
        if (from < _facts.Count)
        {
            _strokes = Group(from);
            regrouped = true;
        }
        return _strokes;
    }

    void Forget()
    {
        _facts.Clear();
        _index.Clear();
        _changed.Clear();
        _runs.Clear();
        _strokes = [];
    }

    NodeFacts FactsOf(List<SceneObject> nodes, int i)
    {
        var node = nodes[i];
        if (node.IsDestroyed || node.GetComponent<NodeInstance>() is not { } n) return new NodeFacts(node, false, 0, false, default, "", 0, false, default, _reads, 0, "", 0);
        var material = node.GetComponent<MeshRenderer>()?.Material;
        var continues = BrushKinds.IsLine(n.Brush) && i > 0 && n.PreviousNode is { } p && ReferenceEquals(p, nodes[i - 1]) && n.MyLR is { Enabled: true };
        var t = node.Transform;
        // The width across the stroke: a block stretches only along it.
        return new NodeFacts(node, true, n.Brush, node.ActiveSelf, material?.Color ?? Color.White, material?.Shader.Name ?? "",
            t.LocalScale.Y, continues, new NodePose(t.Position, t.Rotation, t.LocalScale), _reads, n.MadeAt, n.MadeBy, n.ErasedAt);
    }

    /// <summary>
    /// Groups the nodes into runs as they stand. Nothing before node <paramref name="changedFrom"/> changed, so
    /// the runs before it stand as they were and grouping goes on from the last of them; a run after it whose
    /// nodes did not change keeps its record. Runs with nothing left to show go; a run that joined one of them
    /// starts on its own.
    /// </summary>
    StrokeRecord[] Group(int changedFrom)
    {
        var facts = CollectionsMarshal.AsSpan(_facts);
        _nextRuns.Clear();
        _members.Clear();
        // Whether a node starts a run depends only on it, the node before it and the run before: the last run
        // that starts before the first change begins the same, and one that ends before it may only grow.
        var resume = _runs.FindLastIndex(r => r.First < changedFrom);
        var kept = resume < 0 ? 0 : resume;
        for (var r = 0; r < kept; r++) _nextRuns.Add(_runs[r]);
        var run = new OpenRun { First = -1 };
        var start = 0;
        if (resume >= 0)
        {
            var last = _runs[resume];
            run = new OpenRun { First = last.First, Last = last.Last, Joins = last.JoinsPrevious, Kept = last };
            start = last.Last < changedFrom ? last.Last + 1 : last.First;
            if (start == last.First) run.Last = last.First - 1;
        }
        var next = resume + 1;
        for (var i = start; i < facts.Length; i++)
        {
            ref readonly var f = ref facts[i];
            if (!f.Present || (!BrushKinds.IsLine(f.Brush) && !f.Active)) continue;
            // A segment joins only a predecessor that stands right before it in the list and is still there.
            var joined = f.ContinuesPredecessor && facts[i - 1].Present;
            if (run.First < 0 || (i != run.First && (!SameRun(facts[run.First], f) || (BrushKinds.IsLine(f.Brush) && !joined))))
            {
                if (run.First >= 0) Close(facts, ref run);
                while (next < _runs.Count && _runs[next].First < i) next++;
                run = new OpenRun { First = i, Last = i - 1, Joins = joined, Kept = next < _runs.Count && _runs[next].First == i ? _runs[next] : null };
            }
            // Nodes left out inside a run count too: one coming back changes the run.
            if (run.Kept is { } before)
                for (var k = run.Last + 1; k <= Math.Min(i, before.Last); k++) run.LatestOfKept = Math.Max(run.LatestOfKept, facts[k].ReadAt);
            run.Last = i;
            _members.Add(i);
        }
        if (run.First >= 0) Close(facts, ref run);
        (_runs, _nextRuns) = (_nextRuns, _runs);
        return Shown();
    }

    void Close(ReadOnlySpan<NodeFacts> facts, ref OpenRun run)
    {
        StrokeRecord record;
        if (run.Kept is { } kept && kept.JoinsPrevious == run.Joins && kept.BuiltAt >= run.LatestOfKept && kept.Last <= run.Last)
        {
            // The nodes the kept record holds are as it read them: it stands, or grows by the nodes after it.
            var added = _members.FindIndex(i => i > kept.Last);
            record = added < 0 ? kept.Record : Fill(facts, kept.Record, _members.Count - added);
        }
        else
        {
            ref readonly var head = ref facts[run.First];
            record = Fill(facts, new StrokeRecord
            {
                Brush = head.Brush, Color = DrawingSnapshot.Floats(head.Color), Shader = head.Shader, Size = head.Size, JoinsPrevious = run.Joins,
                Author = head.Author,
            }, _members.Count);
        }
        _nextRuns.Add(new KeptRun(run.First, run.Last, run.Joins, _reads, record));
        _members.Clear();
    }

    static bool SameRun(in NodeFacts a, in NodeFacts b) =>
        a.Brush == b.Brush && a.Color == b.Color && a.Shader == b.Shader && a.Size == b.Size && a.Author == b.Author;

    /// <summary><paramref name="start"/> with the last <paramref name="count"/> of the open run's new nodes added after what it holds.</summary>
    StrokeRecord Fill(ReadOnlySpan<NodeFacts> facts, StrokeRecord start, int count)
    {
        var held = start.Points.Length / 3;
        var shape = !BrushKinds.IsLine(start.Brush);
        var points = Grown(start.Points, 3 * (held + count));
        var rotations = shape ? Grown(start.Rotations, 4 * (held + count)) : [];
        var scales = shape ? Grown(start.Scales, 3 * (held + count)) : [];
        var times = new long[held + count];
        Array.Copy(start.Times, times, Math.Min(start.Times.Length, held));
        var erased = new List<int>(start.Erased);
        var erasedTimes = new List<long>(start.ErasedTimes.Length == start.Erased.Length ? start.ErasedTimes : new long[start.Erased.Length]);
        for (var n = 0; n < count; n++)
        {
            ref readonly var f = ref facts[_members[_members.Count - count + n]];
            var m = held + n;
            if (!f.Active)
            {
                erased.Add(m);
                erasedTimes.Add(f.ErasedAt);
            }
            times[m] = f.MadeAt;
            var (at, turn, scale) = (f.Pose.Position, f.Pose.Rotation, f.Pose.Scale);
            (points[3 * m], points[3 * m + 1], points[3 * m + 2]) = (at.X, at.Y, at.Z);
            if (!shape) continue;
            (rotations[4 * m], rotations[4 * m + 1], rotations[4 * m + 2], rotations[4 * m + 3]) = (turn.X, turn.Y, turn.Z, turn.W);
            (scales[3 * m], scales[3 * m + 1], scales[3 * m + 2]) = (scale.X, scale.Y, scale.Z);
        }
        // A stroke none of whose times is known (all opened from an older file) keeps none, as it was.
        return start with
        {
            Points = points, Erased = erased.ToArray(), Rotations = rotations, Scales = scales, Times = times.Any(t => t != 0) ? times : [],
            ErasedTimes = erasedTimes.Any(t => t != 0) ? erasedTimes.ToArray() : [],
        };
    }

    static float[] Grown(float[] kept, int length)
    {
        var grown = new float[length];
        Array.Copy(kept, grown, kept.Length);
        return grown;
    }

    /// <summary>The records of the runs that show something; a run after one that went starts on its own.</summary>
    StrokeRecord[] Shown()
    {
        var shown = new List<StrokeRecord>(_runs.Count);
        var lastKept = true;
        foreach (var r in _runs)
        {
            var record = r.Record;
            if (record.Erased.Length == record.Points.Length / 3) { lastKept = false; continue; }
            shown.Add(lastKept || !record.JoinsPrevious ? record : record with { JoinsPrevious = false });
            lastKept = true;
        }
        return shown.ToArray();
    }
}
