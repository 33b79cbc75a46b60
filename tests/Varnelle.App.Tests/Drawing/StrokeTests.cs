/*
 * Draws with scripted fingers in the drawing scene and checks the nodes that result: where they
 * lie, which are joined, where a stroke ends and what erasing leaves. Nodes are numbered from 1 in
 * the order they are made, and a stroke is a chain of PreviousNode links. A lift seen in draw mode
 * sets LastDrawnObjNumer to the newest node's number, and the node after it starts a new chain.
 * AssertJoined and AssertStartsStroke check the two kinds of node, a link with its visible segment
 * or the start of a chain with none.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.Drawing;

public class StrokeTests
{
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A segment belongs to the later node of a pair and runs back from it to the one before, so
    /// both ends are checked as well as the link.
    /// </summary>
    static void AssertJoined(SceneObject node, SceneObject previous)
    {
        var n = node.GetComponent<NodeInstance>()!;
        Assert.Same(previous, n.PreviousNode);
        Assert.True(n.MyLR!.Enabled, $"{node.Name} shows no segment");
        AssertNear(node.Transform.Position, n.MyLR.From);
        AssertNear(previous.Transform.Position, n.MyLR.To);
    }

    static void AssertStartsStroke(SceneObject node)
    {
        var n = node.GetComponent<NodeInstance>()!;
        Assert.Null(n.PreviousNode);
        Assert.False(n.MyLR!.Enabled, $"{node.Name} should start a new stroke");
    }

    [Fact]
    public void A_held_finger_makes_one_node_per_frame_under_it_each_joined_to_the_one_before()
    {
        using var s = new DrawingScene();
        var from = new Vector2(150, 300);
        var to = new Vector2(400, 700);
        s.Stroke(from, to, steps: 9);

        // Nine steps give ten nodes, since the touch itself makes the first.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Node" + i), s.Spawner.Nodes.Select(n => n.Name));
        for (var i = 1; i <= 10; i++)
        {
            var node = s.Node(i);
            Assert.Null(node.Transform.Parent);
            var seen = s.Camera.WorldToScreenPoint(node.Transform.Position);
            // Node1 belongs to the start and Node10 to the end. Node4, for example, is 3/9 of the
            // way, at about (233.3, 433.3).
            var finger = Vector2.Lerp(from, to, (i - 1) / 9f);
            Assert.Equal(finger.X, seen.X, 1);
            Assert.Equal(finger.Y, seen.Y, 1);
            // The Z of a screen point is its distance from the camera, so each node lies half a
            // unit in front of it.
            Assert.Equal(0.5f, seen.Z, 4);
            Assert.Equal(s.Controller.CurrentScale, node.Transform.LocalScale);
            Assert.Equal(s.Controller.CurrentScale.X, node.GetComponent<NodeInstance>()!.MyLR!.StartWidth);
        }
        AssertStartsStroke(s.Node(1));
        for (var i = 2; i <= 10; i++) AssertJoined(s.Node(i), s.Node(i - 1));
    }

    [Fact]
    public void Lifting_the_finger_ends_the_stroke_so_the_next_one_starts_apart()
    {
        using var s = new DrawingScene();
        s.Stroke(new Vector2(150, 300), new Vector2(400, 300), steps: 4);
        // The lift recorded Node5 as the last of its stroke, which is why Node6 below has no
        // predecessor.
        Assert.Equal(5, s.Controller.LastDrawnObjNumer);

        s.Stroke(new Vector2(150, 600), new Vector2(400, 600), steps: 4);
        Assert.Equal(10, s.Spawner.Nodes.Count);
        AssertStartsStroke(s.Node(6));
        AssertJoined(s.Node(7), s.Node(6));
        Assert.Equal(10, s.Controller.LastDrawnObjNumer);
    }

    [Fact]
    public void A_finger_that_leaves_the_band_and_comes_back_bridges_the_gap_with_one_segment()
    {
        using var s = new DrawingScene();
        s.Host.Input.Down(new Vector2(300, 500));
        s.Host.Frame();
        s.Host.Input.Move(new Vector2(300, 600));
        s.Host.Frame();
        s.Host.Input.Move(new Vector2(300, 930)); // above the band
        // The finger stays down above the band for three frames and makes nothing. As it never
        // lifts, the stroke stays open and Node3 joins Node2 across the gap.
        s.Host.Frames(3);
        Assert.Equal(2, s.Spawner.Nodes.Count);
        s.Host.Input.Move(new Vector2(320, 700));
        s.Host.Frame();
        s.Host.Input.Up();
        s.Host.Frame();

        Assert.Equal(["Node1", "Node2", "Node3"], s.Spawner.Nodes.Select(n => n.Name));
        AssertJoined(s.Node(3), s.Node(2));
    }

    /// <summary>
    /// The limits follow from a screen of 540 by 960 pixels: 15 % of 960 is 144 and 90 % is 864, 15
    /// % of 540 is 81 and 90 % is 486. A finger exactly on a limit does not draw, while half a
    /// pixel inside it does.
    /// </summary>
    [Theory]
    [InlineData(270, 480, true)]
    [InlineData(270, 144.5f, true)]
    [InlineData(270, 144, false)]  // the bottom 15 %
    [InlineData(270, 60, false)]
    [InlineData(270, 864, false)]  // the top 10 %
    [InlineData(270, 940, false)]
    [InlineData(81, 480, false)]   // the left 15 %
    [InlineData(20, 480, false)]
    [InlineData(486, 480, false)]  // the right 10 %
    [InlineData(485.5f, 480, true)]
    public void Only_a_finger_inside_the_drawing_band_draws(float x, float y, bool draws)
    {
        using var s = new DrawingScene();
        s.Scribble(new Vector2(x, y), 1);
        Assert.Equal(draws ? 1 : 0, s.Spawner.Nodes.Count);
    }

    [Fact]
    public void A_lift_while_drawing_is_off_keeps_the_marker_and_the_tap_that_closes_the_panel_ends_the_stroke()
    {
        using var s = new DrawingScene();
        // The first finger stays down while the second taps the tool button, so the picker opens
        // in the middle of a stroke.
        s.Host.Input.Down(new Vector2(200, 400), finger: 0);
        s.Host.Frame();
        s.Host.Input.Move(new Vector2(260, 400), finger: 0);
        s.Host.Frame();
        s.Host.Tap(s.PointOf("ColourToolButton"), finger: 1); // the picker opens when the second finger lifts
        var drawn = s.Spawner.Nodes.Count;
        s.Host.Input.Up(finger: 0);
        s.Host.Frame();
        // The first finger lifted with the picker open, when drawing is off, so the end of the
        // stroke was not recorded.
        Assert.Equal(0, s.Controller.LastDrawnObjNumer);

        // Closing the picker is itself a lift of the first finger in draw mode.
        s.Tap("ColourPickerDoneButton");
        // The tap on the Done button records the end that was missed. Without it the next stroke
        // would be joined to the old one.
        Assert.Equal(drawn, s.Controller.LastDrawnObjNumer);
        s.Stroke(new Vector2(200, 600), new Vector2(300, 600), steps: 2);
        AssertStartsStroke(s.Node(drawn + 1));
    }

    [Fact]
    public void Erasing_switches_off_the_touched_node_and_its_segment_only()
    {
        using var s = new DrawingScene();
        // Five nodes 75 pixels apart, which keeps the neighbours well away from the tap on Node3.
        s.Stroke(new Vector2(150, 480), new Vector2(450, 480), steps: 4);
        s.Tap("TextToolButton");
        s.Tap("KeyboardDoneButton");
        // The label is the parent of the text object. It is tapped in erase mode too, to show that
        // only nodes are erased.
        var label = s.Spawner.AR_Text!.Transform.Parent!.SceneObject;
        s.Tap("EraseToolButton");

        s.Host.Tap(s.PointOf(s.Node(3)));
        s.Host.Tap(s.PointOf(label));

        Assert.False(s.Node(3).ActiveSelf);
        // Erasing deactivates the node but keeps it in the list, so the numbering of later nodes
        // does not shift. Find no longer returns it, though s.Node(3) does.
        Assert.Equal(5, s.Spawner.Nodes.Count);
        Assert.Null(s.Runtime.Find("Node3"));
        Assert.All(new[] { 1, 2, 4, 5 }, i => Assert.True(s.Node(i).ActiveSelf));
        AssertJoined(s.Node(4), s.Node(3)); // the successor's segment still reaches the erased node's place
        Assert.True(label.ActiveSelf);
        Assert.Empty(s.Runtime.Faults);
    }

    [Theory]
    [InlineData("BrushObjectToolButton", "BrushLineButton")]
    [InlineData("BrushObjectToolButton", "BrushStarButton")]
    [InlineData("ColourToolButton", "SwatchRed")]
    public void A_tap_on_a_panel_in_erase_mode_leaves_the_node_behind_the_button(string tool, string button)
    {
        using var s = new DrawingScene();
        s.Stroke(new Vector2(200, 480), new Vector2(300, 480), steps: 1);
        s.Tap("EraseToolButton");
        s.Tap(tool);
        var behind = s.Node(1);
        var at = s.PointOf(button);
        // The node is put right behind the button at drawing depth, so a tap that went through the
        // panel would erase it.
        behind.Transform.Position = s.Camera.ScreenToWorldPoint(new Vector3(at, 0.5f));
        s.Host.Frame();

        s.Tap(button);

        Assert.True(behind.ActiveSelf, $"the tap on {button} erased the node behind it");
        Assert.True(s.Controller.CanErase);
    }

    [Fact]
    public void A_node_whose_predecessor_was_erased_before_it_came_alive_starts_a_new_stroke()
    {
        using var s = new DrawingScene();
        s.Host.Input.Down(new Vector2(200, 480));
        s.Host.Frame();
        // Switched off before Node2 is made, so Node2 finds no live node to join. Node3 then joins
        // Node2 as usual, so the stroke goes on from there.
        s.Node(1).SetActive(false);
        s.Host.Input.Move(new Vector2(300, 480));
        s.Host.Frame();
        s.Host.Input.Move(new Vector2(320, 480));
        s.Host.Frame();
        s.Host.Input.Up();
        s.Host.Frame();
        AssertStartsStroke(s.Node(2));
        AssertJoined(s.Node(3), s.Node(2));
    }

    /// <summary>Moves of the held finger, in pixels from where it went down, one a frame; how many nodes the stroke has after them.</summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 1)] // held still for 40 frames
    [InlineData(new float[] { 0.5f, 1, 1.5f, 2, 2.5f, 3 }, 1)]          // creeping: never the spacing from the last node
    [InlineData(new float[] { 20, 20, 20, 40 }, 3)]                      // a pause mid-stroke adds nothing
    [InlineData(new float[] { 20, 40, 60, 80 }, 5)]                      // a steady stroke: one node a frame
    public void No_node_is_made_nearer_than_the_spacing_to_the_one_before(float[] moves, int nodes)
    {
        using var s = new DrawingScene();
        var start = new Vector2(200, 500);
        s.Host.Input.Down(start);
        s.Host.Frame();
        foreach (var dx in moves)
        {
            s.Host.Input.Move(start + new Vector2(dx, 0));
            s.Host.Frame();
        }
        Assert.Equal(nodes, s.Spawner.Nodes.Count);
        // With a single node there is no pair to compare, and the count above is the whole check.
        for (var i = 1; i < nodes; i++)
            Assert.True(Vector3.Distance(s.Node(i).Transform.Position, s.Node(i + 1).Transform.Position) >= PaintObjectManager.MinNodeSpacing);
    }

    [Fact]
    public void A_dot_follows_the_drawing_finger_and_goes_when_it_lifts()
    {
        using var s = new DrawingScene();
        // The dot's object can be found before a finger is down because only its image is switched
        // off, so Enabled is what tells whether it shows.
        var dot = s.Runtime.Find(Varnelle.App.Scenes.Drawing.FingerDot.ObjectName)!.GetComponent<Varnelle.Engine.UI.Image>()!;
        Assert.False(dot.Enabled);
        var at = new Vector2(250, 450);
        s.Host.Input.Down(at);
        s.Host.Frames(5);
        Assert.True(dot.Enabled);
        Assert.True(Vector2.Distance(at, dot.Rect.ScreenRect.Center) < 1, $"the dot is at {dot.Rect.ScreenRect.Center}, the finger at {at}");
        Assert.Equal(s.Controller.currentColor, dot.Color);
        s.Host.Input.Up();
        s.Host.Frames(2);
        Assert.False(dot.Enabled);
    }
}
