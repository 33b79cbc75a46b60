/*
 * Sets the made and erased times of a drawing's nodes by hand, moves the replay through them and
 * checks what shows at each moment. Drawn gives a scene with ten timed nodes; a test adjusts times
 * before Begin, and mostly pauses the replay so that Seek alone moves it. When the replay ends or
 * is stopped, the drawing must look as it did before. Some tests also leave the scene and open the
 * saved file again, to check that the times are kept and that a replay cut short changes no
 * stroke.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Saving;
using Varnelle.App.Scenes;
using Varnelle.App.Scenes.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.App.Shell;

namespace Varnelle.App.Tests.Drawing;

/// <summary>The replay of how a drawing was made, on the drawing scene with times set as a 20 s drawing would have them.</summary>
public class ReplayTests
{
    /// <summary>
    /// The time of the first node, in milliseconds. Other times are offsets from it, so Start +
    /// 15_000 is 15 s into the drawing.
    /// </summary>
    const long Start = 1_800_000_000_000;

    /// <summary>Two strokes of five nodes, made two seconds apart, the first by ann and the second by ben: 18 s of drawing.</summary>
    static DrawingScene Drawn()
    {
        var s = new DrawingScene();
        s.Stroke(new Vector2(150, 300), new Vector2(400, 300), steps: 4);
        s.Stroke(new Vector2(150, 600), new Vector2(400, 600), steps: 4);
        // Replaces the real times: node i is made 2i seconds in, so the first stroke runs from 0
        // to 8 s and the second from 10 to 18 s.
        for (var i = 0; i < 10; i++)
        {
            var made = s.Spawner.Nodes[i].GetComponent<NodeInstance>()!;
            made.MadeAt = Start + 2_000 * i;
            made.MadeBy = i < 5 ? "ann" : "ben";
        }
        return s;
    }

    /// <summary>What every node's renderers show: enabled or not, and in which material.</summary>
    static List<string> Looks(DrawingScene s) => s.Spawner.Nodes.SelectMany(n =>
        n.GetComponentsInChildren<MeshRenderer>().Select(r => $"{n.Name} mesh {r.Enabled} {r.Material?.GetHashCode()}")
            .Concat(n.GetComponentsInChildren<SegmentRenderer>().Select(r => $"{n.Name} segment {r.Enabled} {r.Material?.GetHashCode()}"))).ToList();

    /// <summary>What <paramref name="read"/> gives with the replay moved to each of <paramref name="seconds"/> of its making.</summary>
    static List<T> SeenAt<T>(DrawingReplay replay, double[] seconds, Func<T> read) =>
        seconds.Select(t =>
        {
            // Seek takes a fraction of the whole, so 9 s of an 18 s drawing is 0.5. The value is
            // read at once, with no frame in between.
            replay.Seek(t / replay.Length);
            return read();
        }).ToList();

    static int Showing(DrawingScene s) => s.Spawner.Nodes.Count(n => n.GetComponentsInChildren<SegmentRenderer>().Any(r => r.Enabled)
        || n.GetComponentsInChildren<MeshRenderer>().Any(r => r.Enabled));

    [Fact]
    public void At_4x_an_18_s_drawing_plays_in_4_5_s_in_order_and_ends_as_the_drawing_is()
    {
        using var s = Drawn();
        // Materials are recorded by hash code, so the end has to bring back each node's own
        // material and not just make it visible.
        var live = Looks(s);
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.Begin());
        Assert.Equal(18, replay.Length, 3);
        replay.Speed = 4;

        var shown = new List<int>();
        var frames = 0;
        // The limit ends the loop if the replay never does; the frame count then fails the range
        // below.
        while (replay.IsPlaying && frames < 1000)
        {
            s.Frame();
            shown.Add(Showing(s));
            frames++;
        }
        // 4.5 s of frames of 1/60 s, give or take 0.1 s.
        Assert.InRange(frames, 270 - 6, 270 + 6);
        // The list equals its sorted copy only if the number of nodes showing never fell from one
        // frame to the next.
        Assert.Equal(shown.Order(), shown);
        Assert.Equal(live, Looks(s));
        Assert.True(s.Controller.CanDraw);
    }

    [Fact]
    public void The_scrubber_goes_back_colours_show_each_author_and_closing_gives_the_drawing_back()
    {
        using var s = Drawn();
        // Out of order and missing times: node 7 says it was first, node 3 has none and follows node 2.
        s.Spawner.Nodes[6].GetComponent<NodeInstance>()!.MadeAt = Start - 5_000;
        s.Spawner.Nodes[2].GetComponent<NodeInstance>()!.MadeAt = 0;
        var live = Looks(s);
        s.Tap(ReplayContent.ReplayButton);
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.IsPlaying);
        Assert.Null(s.Runtime.Find("ToolBar"));
        Assert.Null(s.Runtime.Find("CommonUIObject")); // nothing can be placed either
        replay.Paused = true;
        // Only node 7 shows: its time is 5 s before Start, and the next one's is Start itself.
        Assert.Equal(1, replay.Shown);
        Assert.True(s.Spawner.Nodes[6].GetComponent<NodeInstance>()!.MyLR!.Enabled);

        // Read-only: a finger on the drawing makes nothing.
        s.Stroke(new Vector2(200, 450), new Vector2(350, 450), steps: 3);
        Assert.Equal(10, s.Spawner.Nodes.Count);

        replay.Seek(1);
        Assert.Equal(10, replay.Shown);
        replay.Seek(0.5);
        Assert.InRange(replay.Shown, 2, 9);
        s.Tap(ReplayContent.AuthorsToggle);
        Assert.True(replay.ByAuthor);
        // Authors come in the order of their earliest node, not of the list: node 7 is ben's, so
        // ben takes colour 0 and ann colour 1.
        Assert.Equal(["ben", "ann"], replay.Authors);
        s.Frame();
        Assert.True(s.ShowsText("ann") && s.ShowsText("ben"));
        Assert.Equal(DrawingReplay.AuthorColours[1], s.Spawner.Nodes[1].GetComponent<NodeInstance>()!.MyLR!.Material!.Color);
        Assert.Equal(DrawingReplay.AuthorColours[0], s.Spawner.Nodes[6].GetComponent<NodeInstance>()!.MyLR!.Material!.Color);

        s.Tap(ReplayContent.CloseButton);
        Assert.False(replay.IsPlaying);
        // Author colours were still on at the close, so the nodes must have got their own
        // materials back too.
        Assert.Equal(live, Looks(s));
        Assert.NotNull(s.Runtime.Find("ToolBar"));
        Assert.NotNull(s.Runtime.Find("CommonUIObject"));
        s.Frame();
        Assert.False(s.ShowsText("ann"));
    }

    [Fact]
    public async Task An_erased_node_shows_from_when_it_was_drawn_until_it_was_erased_and_keeps_that_in_the_file()
    {
        using var s = Drawn();
        s.Tap("EraseToolButton");
        s.Host.Tap(s.PointOf(s.Node(3)));
        // An erased node stays in the list, inactive, so its number still finds it.
        var erased = s.Node(3);
        Assert.False(erased.ActiveSelf);
        var made = erased.GetComponent<NodeInstance>()!;
        Assert.True(made.ErasedAt > 0);
        // The eraser stamped the real time, which is replaced by one inside the drawing's 18 s.
        made.ErasedAt = Start + 15_000; // drawn at 4 s, erased at 15 s
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.Begin());
        replay.Paused = true;

        var at = new List<bool>();
        foreach (var second in new[] { 2.0, 5.0, 14.0, 16.0, 18.0 })
        {
            replay.Seek(second / replay.Length);
            at.Add(erased.ActiveSelf);
        }
        Assert.Equal([false, true, true, false, false], at);
        // A quarter of 18 s is 4.5 s, when the node is showing, so Stop has to hide it again.
        replay.Seek(0.25);
        replay.Stop();
        Assert.False(erased.ActiveSelf);

        // Loading the scene afresh leaves the drawing, which is then in the library; OpenNext
        // names the file for the next load to open.
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Frames(2);
        var entry = Assert.Single(DrawingLibrary.Of(s.Runtime).List());
        DrawingLibrary.Of(s.Runtime).OpenNext = entry.Path;
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Frames(3);
        Assert.Equal(Start + 15_000, s.Node(3).GetComponent<NodeInstance>()!.ErasedAt);
        await Saving.SaveAndOpenTests.Saved(s);
    }

    [Fact]
    public void A_placed_photo_shows_from_when_it_was_placed_in_its_own_look_and_its_file_keeps_when_and_by_whom()
    {
        // Declared before the scene and so disposed after it, which keeps the photo's file there
        // for as long as the scene runs.
        using var files = new Media.MediaFiles();
        using var s = Drawn();
        var photo = s.PlacePhoto(files.Png("a.png", 20, 10));
        var made = photo.GetComponent<App.Media.PlacedMade>()!;
        Assert.True(made.At > 0);
        // 2 s after the last node, so the replay is 20 s long: at 17 s the photo is still to come,
        // and at 20 s, its own moment, it already shows.
        made.At = Start + 20_000;
        made.By = "cat";
        var record = Assert.Single(App.Media.UploadMedia.Instance(s.Runtime)!.Saved());
        Assert.Equal((Start + 20_000, "cat"), (record.Time, record.Author));

        var surface = photo.GetComponentInChildren<MeshRenderer>()!;
        var look = surface.Material;
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.Begin());
        replay.Paused = true;
        replay.SetByAuthor(true);
        Assert.Equal([false, true], SeenAt(replay, [17.0, 20.0], () => surface.Enabled));
        Assert.Same(look, surface.Material); // a photo is not painted in its author's colour
        Assert.Contains("cat", replay.Authors);
        replay.Stop();
        Assert.True(surface.Enabled);
    }

    [Fact]
    public void An_undone_label_shows_from_when_it_was_made_until_the_undo()
    {
        using var s = Drawn();
        s.Tap("TextToolButton");
        s.Type("Hi");
        s.Tap(Varnelle.Desktop.Services.Keyboard.KeyboardOverlay.DoneButtonName);
        var label = s.Spawner.AR_Text!.Transform.Parent!.SceneObject;
        var made = label.GetComponent<NodeInstance>()!;
        made.MadeAt = Start + 20_000;
        s.Tap("UndoButton");
        Assert.False(label.ActiveSelf);
        Assert.True(made.ErasedAt > 0);
        made.ErasedAt = Start + 21_000; // made at 20 s, undone at 21 s
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.Begin());
        replay.Paused = true;

        // At 21.0 s the label is already gone: it shows from its made time up to its erased time,
        // but not at that time itself.
        Assert.Equal([false, true, false], SeenAt(replay, [19.5, 20.5, 21.0], () => label.ActiveSelf));
        replay.Stop();
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void An_undone_stroke_shows_from_when_it_was_drawn_until_the_undo_and_a_redo_clears_that()
    {
        using var s = Drawn();
        s.Tap("UndoButton");
        // Undone nodes stay in the list, so the second stroke is still everything after the first
        // five.
        var second = s.Spawner.Nodes.Skip(5).ToList();
        Assert.All(second, n => Assert.False(n.ActiveSelf));
        Assert.All(second, n => Assert.True(n.GetComponent<NodeInstance>()!.ErasedAt > 0));
        foreach (var n in second) n.GetComponent<NodeInstance>()!.ErasedAt = Start + 19_000; // drawn 10-18 s, undone at 19 s
        var replay = DrawingReplay.Instance(s.Runtime)!;
        Assert.True(replay.Begin());
        replay.Paused = true;

        // The stroke's nodes are made at 10, 12, 14, 16 and 18 s: none by 9 s, two by 12.5 s and
        // all five by 18.5 s, and at 19 s the undo hides them together.
        Assert.Equal([0, 2, 5, 0], SeenAt(replay, [9.0, 12.5, 18.5, 19.0], () => second.Count(n => n.ActiveSelf)));
        replay.Stop();
        Assert.All(second, n => Assert.False(n.ActiveSelf));

        s.Tap("RedoButton");
        Assert.All(second, n => Assert.True(n.ActiveSelf));
        // Zero marks a node as not erased; a time left behind would have a replay hide a node that
        // is back in the drawing.
        Assert.All(second, n => Assert.Equal(0, n.GetComponent<NodeInstance>()!.ErasedAt));
    }

    [Fact]
    public async Task Leaving_the_scene_mid_replay_loses_nothing_and_Replay_in_My_drawings_opens_it_playing()
    {
        using var s = Drawn();
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Frames(2);
        var entry = Assert.Single(DrawingLibrary.Of(s.Runtime).List());
        // Read before any replay, to compare with the file as it is after leaving in the middle of
        // one.
        var saved = File.ReadAllText(entry.Path);

        DrawingLibrary.Of(s.Runtime).OpenNext = entry.Path;
        DrawingLibrary.Of(s.Runtime).ReplayNext = true;
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Frames(3);
        Assert.True(DrawingReplay.Instance(s.Runtime)!.IsPlaying);
        s.Frames(30);
        s.Runtime.Scenes.Load(SceneNames.MainMenu);
        s.Frames(2);
        await Saving.SaveAndOpenTests.Saved(s);
        var after = Assert.Single(DrawingLibrary.Of(s.Runtime).List());
        Assert.Equal(entry.Nodes, after.Nodes);
        Assert.Equal(Strokes(saved), Strokes(File.ReadAllText(after.Path)));
    }

    /// <summary>
    /// Takes the strokes alone, so a change elsewhere in the file does not count, and writes them
    /// out again from the parsed form, so neither does its layout.
    /// </summary>
    static string Strokes(string file) => System.Text.Json.Nodes.JsonNode.Parse(file)!["strokes"]!.ToJsonString();
}
