using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Reads what a drawing scene shows into a document, on the main thread and without touching the disk:
/// the spawner's nodes grouped into strokes, the labels under the drawing parent, and the placed objects
/// other subsystems report through <see cref="IPlacedObjectSource"/>. Undone and erased objects are left
/// out, except an erased node that the segment of the node after it still reaches.
/// </summary>
public static class DrawingSnapshot
{
    public static DrawingDocument Take(PaintObjectManager? spawner, SceneObject? drawingParent, IEnumerable<PlacedObjectRecord> objects,
        string name, DateTimeOffset created, DateTimeOffset saved) => new()
    {
        Name = name,
        Created = created,
        Saved = saved,
        Strokes = spawner is null ? [] : Strokes(spawner.Nodes),
        Labels = drawingParent is null ? [] : Labels(drawingParent),
        Objects = objects.ToArray(),
    };

    sealed class Run(int brush, Color color, string shader, float size, bool joinsPrevious)
    {
        public readonly int Brush = brush;
        public readonly Color Color = color;
        public readonly string Shader = shader;
        public readonly float Size = size;
        public readonly bool JoinsPrevious = joinsPrevious;
        public readonly List<float> Points = new();
        public readonly List<int> Erased = new();
        public readonly List<float> Rotations = new();
        public readonly List<float> Scales = new();
        public int Count => Points.Count / 3;

        public StrokeRecord ToRecord() => new()
        {
            Brush = Brush, Color = Floats(Color), Shader = Shader, Size = Size,
            Points = Points.ToArray(), Erased = Erased.ToArray(), JoinsPrevious = JoinsPrevious,
            Rotations = Rotations.ToArray(), Scales = Scales.ToArray(),
        };
    }

    static StrokeRecord[] Strokes(IReadOnlyList<SceneObject> nodes)
    {
        var runs = new List<Run>();
        Run? run = null;
        SceneObject? before = null;
        foreach (var node in nodes)
        {
            if (node.IsDestroyed || node.GetComponent<NodeInstance>() is not { } n) { before = null; continue; }
            // An erased shape leaves nothing behind; an erased line node may still end its successor's segment.
            if (n.Brush != 0 && !node.ActiveSelf) { before = node; continue; }
            var material = node.GetComponent<MeshRenderer>()?.Material;
            var color = material?.Color ?? Color.White;
            var shader = material?.Shader.Name ?? "";
            // The width across the stroke: a block stretches only along it.
            var size = node.Transform.LocalScale.Y;
            var joined = n.Brush == 0 && n.PreviousNode is { } p && p == before && n.MyLR is { Enabled: true };
            var same = run is not null && run.Brush == n.Brush && run.Color == color && run.Shader == shader && run.Size == size;
            if (!same || (n.Brush == 0 && !joined))
            {
                run = new Run(n.Brush, color, shader, size, joinsPrevious: joined);
                runs.Add(run);
            }
            if (!node.ActiveSelf) run!.Erased.Add(run.Count);
            var at = node.Transform.Position;
            run!.Points.Add(at.X);
            run.Points.Add(at.Y);
            run.Points.Add(at.Z);
            if (n.Brush != 0)
            {
                run.Rotations.AddRange(Floats(node.Transform.Rotation));
                run.Scales.AddRange(Floats(node.Transform.LocalScale));
            }
            before = node;
        }
        return Kept(runs).Select(r => r.ToRecord()).ToArray();
    }

    /// <summary>Runs with nothing left to show go; a run that joined one of them then starts on its own.</summary>
    static IEnumerable<Run> Kept(List<Run> runs)
    {
        var lastKept = true;
        foreach (var r in runs)
        {
            if (r.Erased.Count == r.Count) { lastKept = false; continue; }
            yield return lastKept || !r.JoinsPrevious ? r : Detached(r);
            lastKept = true;
        }
    }

    static Run Detached(Run r)
    {
        var copy = new Run(r.Brush, r.Color, r.Shader, r.Size, joinsPrevious: false);
        copy.Points.AddRange(r.Points);
        copy.Erased.AddRange(r.Erased);
        copy.Rotations.AddRange(r.Rotations);
        copy.Scales.AddRange(r.Scales);
        return copy;
    }

    static LabelRecord[] Labels(SceneObject parent)
    {
        var labels = new List<LabelRecord>();
        foreach (var child in parent.Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<NodeInstance>()?.KeyboardText is not { } text) continue;
            labels.Add(new LabelRecord
            {
                Text = text.Text, Color = Floats(text.Color),
                Position = Floats(o.Transform.Position), Rotation = Floats(o.Transform.Rotation),
            });
        }
        return labels.ToArray();
    }

    public static float[] Floats(Color c) => [c.R, c.G, c.B, c.A];
    public static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];
    public static float[] Floats(Quaternion q) => [q.X, q.Y, q.Z, q.W];
}
