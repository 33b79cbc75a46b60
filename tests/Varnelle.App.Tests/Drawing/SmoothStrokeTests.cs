/*
 * Drives the drawing scene with smoothing on and compares the nodes made with the frames the
 * finger was down. DrawArc supplies the same curved stroke to both tests and returns where the
 * finger lifted. One test checks the smoothed stroke's chain of nodes and its end, the other that
 * switching off gives a node a frame again and outlives a scene load.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

/// <summary>The "Smooth" switch in the drawing scene: what a held finger makes with it on, and that it is kept.</summary>
public class SmoothStrokeTests
{
    /// <summary>A finger held down along a quarter circle of <paramref name="frames"/> frames, then lifted.</summary>
    static Vector2 DrawArc(DrawingScene s, int frames)
    {
        // The arc runs from 90 right and 90 below the centre to 90 left and 90 above it, in
        // pixels, so it stays around the middle of the screen.
        Vector2 At(int i) => s.Centre + 180 * new Vector2(MathF.Cos(i * MathF.PI / 2 / frames), MathF.Sin(i * MathF.PI / 2 / frames)) - new Vector2(90, 90);
        s.Host.Input.Down(At(0));
        s.Host.Frame();
        for (var i = 1; i <= frames; i++)
        {
            s.Host.Input.Move(At(i));
            s.Host.Frame();
        }
        s.Host.Input.Up();
        s.Host.Frame();
        s.Host.Frame();
        return At(frames);
    }

    [Fact]
    public void A_smoothed_stroke_makes_fewer_nodes_joined_in_order_ending_under_the_lifted_finger()
    {
        using var s = new DrawingScene(smooth: true);
        var end = DrawArc(s, 60);

        var nodes = s.Spawner.Nodes;
        // The finger was down for 61 frames, so 30 nodes is under half of what an unsmoothed
        // stroke makes.
        Assert.InRange(nodes.Count, 3, 30);
        Assert.Null(nodes[0].GetComponent<NodeInstance>()!.PreviousNode);
        for (var i = 1; i < nodes.Count; i++)
        {
            var node = nodes[i].GetComponent<NodeInstance>()!;
            Assert.Same(nodes[i - 1], node.PreviousNode);
            Assert.True(node.MyLR!.Enabled, $"{nodes[i].Name} shows no segment");
        }
        var seen = s.Camera.WorldToScreenPoint(nodes[^1].Transform.Position);
        Assert.True(Vector2.Distance(end, new Vector2(seen.X, seen.Y)) < 1, $"the last node is at {seen}, the finger lifted at {end}");
        Assert.Equal(nodes.Count, s.Controller.LastDrawnObjNumer);

        // The next stroke starts on its own.
        var first = nodes.Count;
        DrawArc(s, 20);
        Assert.Null(nodes[first].GetComponent<NodeInstance>()!.PreviousNode);
        Assert.False(nodes[first].GetComponent<NodeInstance>()!.MyLR!.Enabled);
    }

    [Fact]
    public void The_switch_turns_smoothing_off_and_the_store_keeps_it_for_the_next_scene()
    {
        using var s = new DrawingScene(smooth: true);
        s.Tap("BrushSizeToolButton");
        var toggle = s.Ui<Toggle>(VarnelleSinglePlayerScene.SmoothToggle);
        Assert.True(toggle.IsOn);
        s.Tap(VarnelleSinglePlayerScene.SmoothToggle);
        s.Tap(VarnelleSinglePlayerScene.ScaleDoneButton);
        Assert.False(toggle.IsOn);
        // The fallback is 1, so reading 0 proves that the switch was stored as off and is not just
        // missing.
        Assert.Equal(0, s.Runtime.Store.GetInt(AR_Doodle_DrawingManager.SmoothStrokesKey, 1));

        DrawArc(s, 30);
        // The frame of the touch and 30 moves, one node each.
        Assert.Equal(31, s.Spawner.Nodes.Count);

        // Loading the scene again builds a new toggle, so its state has to come from the store.
        s.Runtime.Scenes.LoadNow(VarnelleSinglePlayerScene.Name);
        s.Frames(2);
        s.Tap("BrushSizeToolButton");
        Assert.False(s.Ui<Toggle>(VarnelleSinglePlayerScene.SmoothToggle).IsOn);
    }
}
