/*
 * Drives a drawing scene through taps and strokes and checks how the chosen colour, size, brush
 * and tool reach the nodes laid afterwards. Each test builds its own DrawingScene, so tool state
 * and node numbers start afresh. Node counts from 1 and a stroke of two steps lays three nodes, so
 * 1 to 3 are the first stroke, 4 to 6 the second and 7 to 9 the third. The checks on particular
 * nodes rely on that numbering.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

public class ToolTests
{
    static readonly Vector2 Left = new(150, 400), Right = new(450, 400), Left2 = new(150, 600), Right2 = new(450, 600);

    /// <summary>
    /// The tolerance covers the sum of the three channel differences, so 0.00005 off in each adds
    /// up to 0.00015 and fails; alpha has to be exactly 1.
    /// </summary>
    static void AssertColour(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 1e-4f && actual.A == 1,
            $"expected {expected}, got {actual}");

    static Material MaterialOf(SceneObject node) => node.GetComponent<MeshRenderer>()!.Material!;

    [Fact]
    public void A_picked_colour_reaches_new_nodes_only_once_the_picker_closes()
    {
        using var s = new DrawingScene();
        s.Stroke(Left, Right, steps: 2);
        var first = MaterialOf(s.Node(1));
        Assert.Equal(Color.White, first.Color);

        s.Tap("ColourToolButton");
        Assert.False(s.Controller.CanDraw);
        s.Tap("SwatchRed");
        var red = ColourPickerView.Swatches.Single(w => w.Name == "Red").Colour;
        AssertColour(red, s.Controller.currentColor);
        Assert.Same(first, s.Controller.CurrentMaterial); // not yet: the material changes when the picker closes
        s.Tap("ColourPickerDoneButton");
        // A panel that Find does not return counts as closed, just like one found inactive.
        Assert.False(s.Runtime.Find(VarnelleSinglePlayerScene.ColourPanel)?.ActiveSelf ?? false);
        s.Stroke(Left2, Right2, steps: 2);

        // Nodes of one colour share a single material instance, so a new colour has to arrive as a
        // new material: recolouring the shared one would also change the strokes already drawn.
        Assert.All(s.Spawner.Nodes.Take(3), n => Assert.Same(first, MaterialOf(n)));
        Assert.Equal(Color.White, first.Color);
        var second = MaterialOf(s.Node(4));
        Assert.NotSame(first, second);
        AssertColour(red, second.Color);
        Assert.Same(second, s.Node(5).GetComponent<NodeInstance>()!.MyLR!.Material);
        Assert.Equal(ShaderLibrary.UnlitColor, second.Shader.Name);
    }

    [Fact]
    public void The_brush_size_slider_scales_new_nodes_and_the_preview()
    {
        using var s = new DrawingScene();
        s.Stroke(Left, Right, steps: 2);
        var before = s.Node(1).Transform.LocalScale;

        s.Tap("BrushSizeToolButton");
        var slider = s.Ui<Slider>(VarnelleSinglePlayerScene.SizeSlider);
        var track = slider.Rect.ScreenRect;
        // Three quarters along the track gives min + 0.75 * (max - min); a range of 1 to 5 would
        // give 4. The value comes from a screen position, so it is compared to four decimals, and
        // later checks use slider.Value itself.
        s.Host.Tap(new Vector2(track.X + track.Width * 0.75f, track.Center.Y));
        var v = VarnelleSinglePlayerScene.MinBrushSize + 0.75f * (VarnelleSinglePlayerScene.MaxBrushSize - VarnelleSinglePlayerScene.MinBrushSize);
        Assert.Equal(v, slider.Value, 4);
        Assert.Equal(new Vector3(slider.Value), s.Controller.CurrentScale);
        Assert.Equal(new Vector3(slider.Value), s.Runtime.Find(VarnelleSinglePlayerScene.SizePreview)!.Transform.LocalScale);
        s.Tap(VarnelleSinglePlayerScene.ScaleDoneButton);
        s.Stroke(Left2, Right2, steps: 2);

        Assert.Equal(before, s.Node(1).Transform.LocalScale);
        Assert.Equal(new Vector3(slider.Value), s.Node(5).Transform.LocalScale);
        Assert.Equal(slider.Value, s.Node(5).GetComponent<NodeInstance>()!.MyLR!.EndWidth);
        Assert.True(s.Node(5).GetComponent<NodeInstance>()!.MyLR!.Enabled);
    }

    [Fact]
    public void A_shape_brush_makes_lit_separate_shapes_and_the_line_brush_joins_again_afterwards()
    {
        using var s = new DrawingScene();
        s.Stroke(Left, Right, steps: 2);
        s.Tap("BrushObjectToolButton");
        s.Tap("BrushCubeButton");
        Assert.Equal(2, s.Controller.CurrentObjectNumber);
        Assert.Equal(s.Controller.HighLightedColor, s.Ui<Button>("BrushCubeButton").Image!.Color);
        Assert.Equal(s.Controller.NormalColor, s.Ui<Button>("BrushLineButton").Image!.Color);
        s.Tap(VarnelleSinglePlayerScene.ObjectDoneButton);
        s.Stroke(Left2, Right2, steps: 2);

        // Skips the three line nodes. A shape shows its mesh, hides its line and has no
        // PreviousNode, so nothing joins it to its neighbour.
        foreach (var node in s.Spawner.Nodes.Skip(3))
        {
            var n = node.GetComponent<NodeInstance>()!;
            Assert.True(n.NodeMesh!.Enabled);
            Assert.NotNull(n.NodeMesh.Mesh);
            Assert.False(n.MyLR!.Enabled);
            Assert.Null(n.PreviousNode);
            Assert.Equal(ShaderLibrary.Standard, MaterialOf(node).Shader.Name);
        }
        Assert.False(s.Node(1).GetComponent<NodeInstance>()!.NodeMesh!.Enabled);

        s.Tap("BrushObjectToolButton");
        s.Tap("BrushLineButton");
        s.Tap(VarnelleSinglePlayerScene.ObjectDoneButton);
        s.Stroke(Left, Right2, steps: 2);
        Assert.Equal(ShaderLibrary.UnlitColor, MaterialOf(s.Node(9)).Shader.Name);
        // Node 9 links back to 8 within its stroke, while node 7 starts the stroke and must not
        // link to the cube laid before it.
        Assert.Same(s.Node(8), s.Node(9).GetComponent<NodeInstance>()!.PreviousNode);
        Assert.Null(s.Node(7).GetComponent<NodeInstance>()!.PreviousNode);
    }

    /// <summary>
    /// The index is the button's place in ToolButtons, and mode strings are matched exactly,
    /// spelling included. Each row starts from a fresh scene, so a false canErase does not show
    /// that the tool switches erasing off.
    /// </summary>
    [Theory]
    [InlineData("TextToolButton", 0, "Keyboard", false, false)]
    [InlineData("EraseToolButton", 1, "Erase", false, true)]
    [InlineData("ColourToolButton", 2, "Fingure", false, false)]
    [InlineData("DrawToolButton", 3, "Fingure", true, false)]
    [InlineData("BrushSizeToolButton", 4, "Fingure", false, false)]
    [InlineData("BrushObjectToolButton", 5, "Fingure", false, false)]
    public void Each_tool_button_highlights_itself_and_sets_the_mode(string button, int index, string mode, bool canDraw, bool canErase)
    {
        using var s = new DrawingScene();
        s.Tap(button);
        var c = s.Controller;
        Assert.Equal(mode, c.CurrentDrawingMode);
        Assert.Equal(canDraw, c.CanDraw);
        Assert.Equal(canErase, c.CanErase);
        // Going through all the buttons also catches a highlight left on another tool.
        for (var i = 0; i < c.ToolButtons.Length; i++)
            Assert.Equal(i == index ? c.HighLightedColor : c.NormalColor, c.ToolButtons[i].Image!.Color);
        Assert.Equal(VarnelleSinglePlayerScene.ToolButtons[index].Name, c.ToolButtons[index].Name);
    }

    [Fact]
    public void Erasing_stays_on_through_the_other_tools_until_drawing_is_picked_again()
    {
        using var s = new DrawingScene();
        s.Tap("EraseToolButton");
        s.Tap("BrushSizeToolButton");
        Assert.True(s.Controller.CanErase);
        // The size tool leaves CanErase on; closing its panel ends erasing and turns drawing back
        // on, without a tap on DrawToolButton.
        s.Tap(VarnelleSinglePlayerScene.ScaleDoneButton);
        Assert.False(s.Controller.CanErase);
        Assert.True(s.Controller.CanDraw);
    }
}
