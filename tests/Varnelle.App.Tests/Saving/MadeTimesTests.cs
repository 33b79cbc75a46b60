/*
 * Draws in a single-player scene, lets the drawing be saved, opens the saved file and compares
 * each node's time and author with those noted beforehand. Made takes its pairs from the live
 * nodes, so a list taken before leaving the scene can be held against one taken after the file is
 * opened. Open hands the library a path and then loads the scene. The second test skips drawing
 * and writes the JSON by hand, to see that missing or misfitting times do not stop a file from
 * opening.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Saving;
using Varnelle.App.Scenes;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Drawing;

namespace Varnelle.App.Tests.Saving;

/// <summary>When each node and label was made and by whom, kept in the drawing file for its replay.</summary>
public class MadeTimesTests
{
    /// <summary>
    /// Pairs keep the order of the spawner's nodes, so comparing two results also checks that the
    /// nodes came back in the same order.
    /// </summary>
    static List<(long At, string By)> Made(DrawingScene s) =>
        s.Spawner.Nodes.Select(n => n.GetComponent<NodeInstance>()!).Select(n => (n.MadeAt, n.MadeBy)).ToList();

    /// <summary>
    /// The path is set before the load because the scene it starts is the one meant to open it;
    /// callers look at nodes only after the three frames.
    /// </summary>
    static void Open(DrawingScene s, string path)
    {
        DrawingLibrary.Of(s.Runtime).OpenNext = path;
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Host.Frames(3);
    }

    [Fact]
    public void Times_and_the_author_are_saved_and_come_back_with_the_drawing()
    {
        using var s = new DrawingScene();
        s.Runtime.Store.SetString(PersistedKeys.Login, "ann");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        s.Stroke(new Vector2(150, 300), new Vector2(400, 300), steps: 4);
        s.Tap("TextToolButton");
        s.Type("Hi");
        s.Tap(Desktop.Services.Keyboard.KeyboardOverlay.DoneButtonName);
        var made = Made(s);
        Assert.All(made, m => Assert.True(m.At >= before && m.By == "ann", $"{m}"));
        // Sorting must change nothing: times never go down along the nodes, though neighbours may
        // share a millisecond.
        Assert.Equal(made.Select(m => m.At).Order(), made.Select(m => m.At));

        // Loading the scene again with no path set leaves the drawing, and exactly one saved file
        // must result.
        s.Runtime.Scenes.Load(VarnelleSinglePlayerScene.Name);
        s.Host.Frames(2);
        var entry = Assert.Single(DrawingLibrary.Of(s.Runtime).List());
        Assert.Contains("\"version\":2", File.ReadAllText(entry.Path));
        Open(s, entry.Path);
        Assert.Equal(made, Made(s));
        var label = s.Runtime.Find(AR_Doodle_DrawingManager.DrawingParentName)!.Transform.Children
            .Select(c => c.SceneObject.GetComponent<NodeInstance>()).Single(n => n is { IsLabel: true })!;
        Assert.Equal("ann", label.MadeBy);
        // The label was typed after the stroke, so it cannot be older than the last node; equal is
        // allowed within one millisecond.
        Assert.True(label.MadeAt >= made[^1].At);
    }

    /// <summary>Files without times, or with times that do not fit their points, open as before with no time known.</summary>
    [Theory]
    [InlineData("""{"format":"varnelle-drawing","version":1,"name":"Old","strokes":[{"brush":0,"color":[1,0,0,1],"shader":"Unlit/Color","size":0.01,"points":[0,1.4,-0.5, 0.1,1.4,-0.5]}],"labels":[],"objects":[]}""")]
    [InlineData("""{"format":"varnelle-drawing","version":2,"name":"Cut","strokes":[{"brush":0,"color":[1,0,0,1],"shader":"Unlit/Color","size":0.01,"points":[0,1.4,-0.5, 0.1,1.4,-0.5],"author":"ann","times":[1767225600000]}],"labels":[],"objects":[]}""")]
    public void A_file_without_fitting_times_opens_as_before(string json)
    {
        using var s = new DrawingScene();
        var path = Path.Combine(DrawingLibrary.Of(s.Runtime).Folder, "drawing-20260101-000000" + DrawingFile.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        Open(s, path);
        // Six coordinates make two nodes. The second case has one time for those two points, so
        // neither node may take it: both must read 0.
        Assert.Equal(2, s.Spawner.Nodes.Count);
        Assert.All(Made(s), m => Assert.Equal(0, m.At));
    }
}
