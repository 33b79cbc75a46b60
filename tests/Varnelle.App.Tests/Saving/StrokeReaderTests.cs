/*
 * Checks that reading strokes step by step gives the same result as reading the whole scene, while
 * reusing the records of strokes that did not change. The keeper's Snapshot is the incremental
 * side, and a new StrokeReader, which has no earlier read to build on, is the full side. Contents
 * are compared as JSON, and reuse is judged by object identity between one snapshot and the next.
 * One test goes through a list of drawing steps, and the other starts from a saved drawing opened
 * again.
 */
using System.Numerics;
using Varnelle.App.Saving;
using Varnelle.App.Scenes;
using Varnelle.App.Tests.Drawing;

namespace Varnelle.App.Tests.Saving;

public class StrokeReaderTests
{
    /// <summary>
    /// Wraps the strokes in an otherwise default document, so two results give equal text exactly
    /// when their strokes serialize alike.
    /// </summary>
    static string Json(StrokeRecord[] strokes) => System.Text.Encoding.UTF8.GetString(DrawingFile.Serialize(new DrawingDocument { Strokes = strokes }));

    /// <summary>
    /// The keeper's reader, which has read after every step, against a reader that reads the whole scene now: the same
    /// file. Only the strokes a step changed are made again.
    /// </summary>
    [Fact]
    public void A_read_after_each_change_writes_what_a_full_read_writes_and_makes_again_only_the_changed_strokes()
    {
        using var s = new DrawingScene();
        var keeper = DrawingKeeper.Instance(s.Runtime)!;
        void Line(int y) => s.Stroke(new Vector2(150, y), new Vector2(400, y), steps: 4);
        void Brush(string button)
        {
            s.Tap("BrushObjectToolButton");
            s.Tap(button);
            s.Tap("ObjectPanelDoneButton");
        }
        // Taps the node where it appears on screen, then goes back to the draw tool, because the
        // steps that follow expect a stroke to draw.
        void Erase(int node)
        {
            s.Tap("EraseToolButton");
            s.Host.Tap(s.PointOf(s.Node(node)));
            s.Tap("DrawToolButton");
        }
        // Made is how many records in the new snapshot are not objects from the one before. The
        // scribble gives 2, the stroke and its newest node standing apart; lifting the finger
        // joins them into 1. A line drawn and undone within one step gives 0, and erasing a node
        // of the first line plus drawing a red one gives 2. The steps build on each other, so
        // their order matters.
        var steps = new (string What, Action Do, int Made)[]
        {
            ("a line", () => Line(250), 1),
            ("a second line", () => Line(330), 1),
            // Read in the frame its newest node was made, before that node joined the stroke: it stands apart.
            ("a long scribble, saved while it is drawn", () => s.Scribble(new Vector2(160, 300), 40), 2),
            ("the scribbling finger lifts", () => { s.Host.Input.Up(); s.Host.Frame(); }, 1),
            ("cubes", () => { Brush("BrushCubeButton"); s.Stroke(new Vector2(150, 600), new Vector2(400, 620), steps: 3); }, 1),
            ("more cubes of the same colour join their run", () => s.Stroke(new Vector2(150, 680), new Vector2(400, 700), steps: 2), 1),
            ("a line node erased", () => { Brush("BrushLineButton"); Erase(2); }, 1),
            ("a cube erased", () => Erase(s.Spawner.Nodes.Count - 2), 1),
            ("undo brings the cube back", () => s.Tap("UndoButton"), 1),
            ("redo erases it again", () => s.Tap("RedoButton"), 1),
            ("the last line undone", () => { Line(780); s.Tap("UndoButton"); }, 0),
            ("the first line's first node erased, and a red line", () =>
            {
                Erase(1);
                s.Tap("ColourToolButton");
                s.Tap("SwatchRed");
                s.Tap("ColourPickerDoneButton");
                Line(860);
            }, 2),
            ("a node destroyed: its stroke parts in two", () => { s.Runtime.Destroy(s.Node(8)); s.Host.Frame(); }, 2),
        };
        var before = keeper.Snapshot().Strokes;
        foreach (var (what, act, made) in steps)
        {
            act();
            // Taken after each step, because the count covers only what changed since the previous
            // snapshot.
            var incremental = keeper.Snapshot().Strokes;
            Assert.True(Json(new StrokeReader().Read(s.Spawner)) == Json(incremental), $"after {what} the kept read differs from a full one");
            // Compared by reference, since a record made again with equal contents must still
            // count as made again.
            Assert.True(made == incremental.Count(r => !before.Contains(r, ReferenceEqualityComparer.Instance)), $"after {what}: {made} stroke(s) should be made again, not {incremental.Count(r => !before.Contains(r, ReferenceEqualityComparer.Instance))} of {incremental.Length}");
            before = incremental;
        }
    }

    [Fact]
    public void A_drawing_opened_again_is_read_once_so_a_later_erase_makes_again_only_its_stroke()
    {
        using var s = new DrawingScene();
        // The loop runs for 250, 350, 450, 550 and 650, which gives the five strokes expected
        // below.
        for (var y = 250; y <= 650; y += 100) s.Stroke(new Vector2(150, y), new Vector2(400, y), steps: 4);
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Host.Frames(2);
        var before = DrawingKeeper.Instance(s.Runtime);
        // Single also proves that leaving the scene saved the drawing to one file. OpenNext must
        // be set before the next load, which takes the file from there.
        DrawingLibrary.Of(s.Runtime).OpenNext = Assert.Single(DrawingLibrary.Of(s.Runtime).List()).Path;
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        // A null PendingOpen alone does not show that the file was opened, as the earlier keeper
        // may have none either; the keeper must also be a different one.
        Assert.True(s.Host.RunUntil(() => DrawingKeeper.Instance(s.Runtime) is { PendingOpen: null } k && k != before));

        // As the file was placed; then every node starts, and one is erased.
        var keeper = DrawingKeeper.Instance(s.Runtime)!;
        var opened = keeper.Snapshot().Strokes;
        s.Host.Frames(3);
        // Hiding the node directly acts as the erase, without going through the tool.
        s.Node(7).SetActive(false);
        var after = keeper.Snapshot().Strokes;
        Assert.Equal(5, after.Length);
        Assert.Equal(1, after.Count(r => !opened.Contains(r, ReferenceEqualityComparer.Instance)));
        Assert.True(Json(new StrokeReader().Read(s.Spawner)) == Json(after));
    }
}
