using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Reads what a drawing scene shows into a document, on the main thread and without touching the disk:
/// the strokes (read by a <see cref="StrokeReader"/>), the labels under the drawing parent (by name), and the placed
/// objects other subsystems report through <see cref="IPlacedObjectSource"/>. Undone objects are left out.
/// </summary>
public static class DrawingSnapshot
{
    public static DrawingDocument Take(StrokeRecord[] strokes, SceneObject? drawingParent, IEnumerable<PlacedObjectRecord> objects,
        string name, DateTimeOffset created, DateTimeOffset saved) => new()
    {
        Name = name,
        Created = created,
        Saved = saved,
        Strokes = strokes,
        Labels = drawingParent is null ? [] : Labels(drawingParent),
        Objects = objects.ToArray(),
    };

    static LabelRecord[] Labels(SceneObject parent)
    {
        var labels = new List<LabelRecord>();
        // By name, which a room gives alike on every device, whatever order the labels arrived in (stable where names repeat).
        foreach (var child in parent.Transform.Children.OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal))
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<NodeInstance>() is not { KeyboardText: { } text } label) continue;
            labels.Add(new LabelRecord
            {
                Text = text.Text, Color = Floats(text.Color),
                Position = Floats(o.Transform.Position), Rotation = Floats(o.Transform.Rotation),
                Time = label.MadeAt, Author = label.MadeBy,
            });
        }
        return labels.ToArray();
    }

    public static float[] Floats(Color c) => [c.R, c.G, c.B, c.A];
    public static float[] Floats(Vector3 v) => [v.X, v.Y, v.Z];
    public static float[] Floats(Quaternion q) => [q.X, q.Y, q.Z, q.W];
}
