using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Drawing;

/// <summary>Every brush draws as wide as the line the size slider sets, and its shapes line up cleanly.</summary>
public class BrushShapeTests
{
    [Theory]
    [InlineData("BrushSphereButton")]
    [InlineData("BrushCubeButton")]
    [InlineData("BrushStarButton")]
    public void A_shape_is_as_wide_across_the_stroke_as_the_line_brush_and_faces_the_camera(string brush)
    {
        using var s = new DrawingScene();
        s.Tap("BrushObjectToolButton");
        s.Tap(brush);
        s.Tap("ObjectPanelDoneButton");
        s.Stroke(s.Centre, s.Centre + new Vector2(120, 0), steps: 20);

        var width = s.Controller.CurrentScale.X;
        var cam = s.Camera.Transform;
        foreach (var node in s.Spawner.Nodes.Skip(1))
        {
            var mesh = node.GetComponent<MeshRenderer>()!;
            Assert.True(mesh.IsActiveAndEnabled);
            var (min, max) = mesh.Mesh!.Bounds();
            // Across the stroke is the node's local Y: the screen's up for a stroke along the screen's X.
            // A star's points reach a little less far down than up, so it is a shade narrower.
            Assert.InRange((max.Y - min.Y) * node.Transform.LossyScale.Y / width, 0.9f, 1.0001f);
            Assert.True(Vector3.Dot(node.Transform.Forward, cam.Forward) > 0.999f, $"{node.Name} does not face the camera");
        }
    }

    [Fact]
    public void Blocks_of_a_quick_stroke_reach_back_over_the_one_before_so_no_side_shows_between_them()
    {
        using var s = new DrawingScene();
        s.Tap("BrushObjectToolButton");
        s.Tap("BrushCubeButton");
        s.Tap("ObjectPanelDoneButton");
        s.Stroke(s.Centre, s.Centre + new Vector2(200, 0), steps: 10);

        var nodes = s.Spawner.Nodes;
        for (var i = 1; i < nodes.Count; i++)
        {
            var before = nodes[i - 1].Transform;
            var block = nodes[i].Transform;
            var gap = block.TransformPoint(new Vector3(-0.5f, 0, 0)) - before.TransformPoint(new Vector3(0.5f, 0, 0));
            var reach = Vector3.Dot(gap, block.Right);
            Assert.True(reach <= 0, $"{nodes[i].Name} leaves a gap of {reach} behind {nodes[i - 1].Name}");
        }
    }
}
