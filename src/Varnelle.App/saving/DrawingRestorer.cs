using System.Globalization;
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Saving;

/// <summary>
/// Places a saved drawing back into a drawing scene through the scene's own templates and paths: nodes
/// from the spawner's brushes, numbered on after the nodes already there, labels from its label template
/// under the drawing parent. The next stroke starts apart from what was opened.
/// </summary>
public static class DrawingRestorer
{
    public static void Place(DrawingDocument d, AR_Doodle_DrawingManager controller, PaintObjectManager spawner, SceneObject? drawingParent, string file)
    {
        // Everything is checked before anything is placed, so a bad file adds nothing to the scene.
        foreach (var s in d.Strokes)
            if (s.Brush >= spawner.DrawingObjects.Length) throw new DrawingFileException($"{file} cannot be opened: it uses brush {s.Brush}, which this version does not have.");
        if (d.Labels.Length > 0 && spawner.KeyboardChild is null) throw new DrawingFileException($"{file} cannot be opened: the scene has no label template.");

        var runtime = spawner.Runtime;
        SceneObject? last = null;
        foreach (var s in d.Strokes)
        {
            var shader = runtime.Shaders.Find(s.Shader) ?? runtime.Shaders.Find(BrushKinds.IsLine(s.Brush) ? ShaderLibrary.UnlitColor : ShaderLibrary.Standard)!;
            var material = new Material(shader) { Color = ColourOf(s.Color) };
            var erased = s.Erased.ToHashSet();
            var erasedAt = new Dictionary<int, long>();
            if (s.ErasedTimes is { } e && e.Length == s.Erased.Length)
                for (var k = 0; k < e.Length; k++) erasedAt[s.Erased[k]] = e[k];
            var previous = s.JoinsPrevious ? last : null;
            var count = s.Points.Length / 3;
            // Times that are not one a point (damaged, or written by hand) are as good as none: the stroke replays in file order.
            var times = s.Times is { } t && t.Length == count ? t : null;
            for (var i = 0; i < count; i++)
            {
                var node = runtime.Instantiate(spawner.DrawingObjects[s.Brush]);
                node.Transform.LocalScale = new Vector3(s.Size);
                if (node.GetComponent<MeshRenderer>() is { } mesh) mesh.Material = material;
                node.Transform.Position = new Vector3(s.Points[3 * i], s.Points[3 * i + 1], s.Points[3 * i + 2]);
                if (s.Rotations.Length > 0) node.Transform.Rotation = Quaternion.Normalize(new Quaternion(s.Rotations[4 * i], s.Rotations[4 * i + 1], s.Rotations[4 * i + 2], s.Rotations[4 * i + 3]));
                if (s.Scales.Length > 0) node.Transform.LocalScale = new Vector3(s.Scales[3 * i], s.Scales[3 * i + 1], s.Scales[3 * i + 2]);
                spawner.Nodes.Add(node);
                node.Name = PaintObjectManager.NodePrefix + spawner.Nodes.Count.ToString(CultureInfo.InvariantCulture);
                if (node.GetComponent<NodeInstance>() is { } made)
                {
                    made.MadeAt = times?[i] ?? 0;
                    made.MadeBy = s.Author ?? "";
                    made.ErasedAt = erasedAt.GetValueOrDefault(i);
                    made.Restore(s.Brush, BrushKinds.IsLine(s.Brush) ? previous : null);
                }
                if (erased.Contains(i)) node.SetActive(false);
                previous = last = node;
            }
        }
        if (spawner.Nodes.Count > 0) controller.LastDrawnObjNumer = spawner.Nodes.Count;

        foreach (var l in d.Labels)
        {
            var label = runtime.Instantiate(spawner.KeyboardChild!);
            label.Transform.Position = new Vector3(l.Position[0], l.Position[1], l.Position[2]);
            label.Transform.Rotation = Quaternion.Normalize(new Quaternion(l.Rotation[0], l.Rotation[1], l.Rotation[2], l.Rotation[3]));
            if (drawingParent is not null) label.Transform.SetParent(drawingParent.Transform, keepWorldPose: true);
            if (label.GetComponent<NodeInstance>() is not { KeyboardText: { } text } n) continue;
            text.Text = l.Text;
            n.MadeAt = l.Time;
            n.MadeBy = l.Author ?? "";
            text.Color = ColourOf(l.Color);
            if (label.GetComponent<BoxCollider>() is { } area) area.Size = area.Size with { X = 2f * l.Text.Length };
            n.Restore(0, null);
        }
    }

    /// <summary>
    /// Expects red, green, blue, alpha, the order DrawingSnapshot.Floats writes; fewer than four
    /// values throws.
    /// </summary>
    public static Color ColourOf(float[] c) => new(c[0], c[1], c[2], c[3]);
}
