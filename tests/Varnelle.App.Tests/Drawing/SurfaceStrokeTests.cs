/*
 * Checks where strokes land when drawing on surfaces is switched on. LookingAtTheFloor builds a
 * drawing scene whose AR hit test is a hand-made ray against one floor square, Draw plays a finger
 * stroke frame by frame and collects the status texts, and the tests compare those texts with the
 * heights, spacing or camera depth of the spawned nodes. The hit test has to be set before the
 * first touch, since the stroke's placement depends on it.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Scenes;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

/// <summary>"On surfaces": a camera 1.4 m up looking down at a floor of 2 m by 2 m in front of it, the floor at y = 0.</summary>
public class SurfaceStrokeTests
{
    /// <summary>
    /// Half the floor's side in metres: x runs from -1 to 1 and z from 0 to -2, away from the
    /// camera.
    /// </summary>
    const float FloorHalf = 1f;

    static DrawingScene LookingAtTheFloor(bool smooth)
    {
        var s = new DrawingScene(smooth: smooth);
        var floor = s.Ar.AddPlane();
        s.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -50 * MathF.PI / 180);
        s.Ar.HitAt = p =>
        {
            var ray = s.Camera.ScreenPointToRay(p);
            // A level or rising ray cannot meet the floor ahead of the camera. Leaving here also
            // keeps the division below from dividing by zero.
            if (ray.Direction.Y >= 0) return null;
            // Solves origin.Y + distance * direction.Y = 0. Through the screen's centre, 1.4 m up
            // and 50 degrees down, that is 1.4 / 0.766, about 1.83 m.
            var distance = -ray.Origin.Y / ray.Direction.Y;
            var at = ray.Origin + distance * ray.Direction;
            return MathF.Abs(at.X) <= FloorHalf && at.Z <= 0 && at.Z >= -2 * FloorHalf
                ? new ArHit(at, Quaternion.Identity, distance, floor) : null;
        };
        s.Controller.DrawOnSurfaces = true;
        return s;
    }

    /// <summary>Down at <paramref name="from"/>, <paramref name="frames"/> moves to <paramref name="to"/>; the status line of each frame.</summary>
    static List<string> Draw(DrawingScene s, Vector2 from, Vector2 to, int frames)
    {
        var said = new List<string>();
        var status = s.Ui<UiText>(VarnelleSinglePlayerScene.StatusText);
        s.Host.Input.Down(from);
        s.Host.Frame();
        for (var i = 1; i <= frames; i++)
        {
            // The cast keeps the fraction from being cut to 0 by integer division; the last move
            // lands exactly on the end point.
            s.Host.Input.Move(Vector2.Lerp(from, to, i / (float)frames));
            s.Host.Frame();
            // Read while the finger is still down, so the list holds one text per move and none
            // for the touch-down or the release.
            said.Add(status.Text);
        }
        s.Host.Input.Up();
        s.Host.Frames(2);
        return said;
    }

    [Fact]
    public void A_smoothed_stroke_over_the_floor_lies_just_above_it_and_the_status_line_says_so()
    {
        using var s = LookingAtTheFloor(smooth: true);
        s.Frame();
        Assert.Equal("Draw on surfaces", s.Ui<UiText>(VarnelleSinglePlayerScene.StatusText).Text);
        var said = Draw(s, s.Centre - new Vector2(120, 60), s.Centre + new Vector2(120, -20), 40);

        Assert.True(s.Spawner.Nodes.Count >= 2);
        // The lower bound proves the nodes are lifted off the floor, the upper one that they stay
        // within 2 mm of it.
        Assert.All(s.Spawner.Nodes, n => Assert.True(n.Transform.Position.Y is > 0.0001f and <= 0.002f, $"{n.Name} at {n.Transform.Position}"));
        Assert.All(said, t => Assert.Equal("Drawing on a surface", t));
    }

    [Fact]
    public void A_stroke_that_leaves_the_floor_goes_on_in_the_air_without_a_jump()
    {
        using var s = LookingAtTheFloor(smooth: false);
        // Up the screen: over the floor's far edge and beyond, where only the air is.
        var from = s.Centre - new Vector2(0, 150);
        var to = s.Centre + new Vector2(0, 250);
        var said = Draw(s, from, to, 40);

        var nodes = s.Spawner.Nodes.Select(n => n.Transform.Position).ToList();
        var onFloor = nodes.TakeWhile(p => p.Y < 0.002f).Count();
        // Two nodes on either side are needed for the comparison below: with fewer on the floor
        // there would be no floor step to take the maximum of.
        Assert.InRange(onFloor, 2, nodes.Count - 2);
        Assert.All(nodes.Skip(onFloor), p => Assert.True(p.Y > 0.002f, $"{p} went back to the floor"));
        var steps = nodes.Zip(nodes.Skip(1), Vector3.Distance).ToList();
        // Step i joins node i to node i + 1. With 5 floor nodes, steps 0 to 3 lie on the floor and
        // step 4 is the one that leaves it.
        var leap = steps[onFloor - 1];
        Assert.True(leap <= 2 * steps.Take(onFloor - 1).Max(), $"a jump of {leap * 1000:0} mm where the stroke left the floor");
        Assert.Contains("Drawing on a surface", said);
        Assert.Equal("Drawing in the air", said[^1]);
    }

    [Fact]
    public void A_stroke_that_starts_off_every_plane_is_drawn_in_the_air_as_usual()
    {
        using var s = LookingAtTheFloor(smooth: false);
        var said = Draw(s, s.Centre + new Vector2(-100, 300), s.Centre + new Vector2(100, 300), 5);
        // Z of the screen point is the depth from the camera, so a stroke in the air keeps half a
        // metre in front of it.
        Assert.All(s.Spawner.Nodes, n => Assert.Equal(0.5f, s.Camera.WorldToScreenPoint(n.Transform.Position).Z, 3));
        Assert.All(said, t => Assert.Equal("Drawing in the air", t));
    }
}
