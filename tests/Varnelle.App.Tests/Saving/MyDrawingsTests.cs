/*
 * Checks saved drawings at two levels: reading and writing the file itself, and the list in the
 * main menu that opens, renames and deletes them. The file tests work in temporary folders and
 * start from one valid drawing, Good, whose JSON is cut or altered to make each bad case. The menu
 * tests put files in the device's drawings folder before the app starts, then tap through the list
 * and check both the screen and the disk. The list loads off the main thread, so taps that reload
 * it go through TapAndList, which waits before the rows are read.
 */
using System.Text;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Saving;
using Varnelle.App.Shell;
using Varnelle.App.Tests.Fixtures;
using Varnelle.Engine.Input;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Saving;

public sealed class MyDrawingsTests
{
    /// <summary>
    /// Other code here leans on these exact values: the nine coordinates are the three nodes the
    /// list must report, and the bad cases find their text by colour, last point and rotation.
    /// Changing a value here means changing those too.
    /// </summary>
    static readonly DrawingDocument Good = new()
    {
        Name = "Garden",
        Created = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero),
        Saved = new DateTimeOffset(2026, 5, 1, 10, 5, 0, TimeSpan.Zero),
        Strokes = [new StrokeRecord { Brush = 0, Color = [1, 0, 0, 1], Shader = "Unlit/Color", Size = 0.01f, Points = [0, 1.4f, 0.5f, 0.1f, 1.4f, 0.5f, 0.2f, 1.5f, 0.5f] }],
        Labels = [new LabelRecord { Text = "Hi", Color = [0, 0, 1, 1], Position = [0, 1.3f, 0.5f], Rotation = [0, 1, 0, 0] }],
    };

    /// <summary>
    /// Bad cases edit this text with Replace, which returns it unchanged when nothing matches; the
    /// file would then read well and the test expecting a refusal would fail. For example, turning
    /// "0.2,1.5,0.5]" into "0.2,1.5]" leaves eight numbers, which is no whole number of points.
    /// </summary>
    static string GoodJson => Encoding.UTF8.GetString(DrawingFile.Serialize(Good));

    /// <summary>Files as a crash, a newer app or a hand edit leaves them, and the reason each must give.</summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "cut", GoodJson[..(GoodJson.Length / 2)], "damaged or cut short" },
        { "garbage", "\u0001\u0002 not json", "damaged or cut short" },
        { "empty", "", "damaged or cut short" },
        { "other", """{"format":"something-else","version":1}""", "it is not a drawing" },
        { "newer", GoodJson.Replace($"\"version\":{DrawingDocument.CurrentVersion}", "\"version\":7"), "saved by a newer Varnelle (version 7" },
        { "colour", GoodJson.Replace("\"color\":[1,0,0,1]", "\"color\":[2,0,0,1]"), "stroke 1's colour is outside 0..1" },
        { "points", GoodJson.Replace("0.2,1.5,0.5]", "0.2,1.5]"), "stroke 1 has no whole list of points" },
        { "brush", GoodJson.Replace("\"brush\":0", "\"brush\":99"), "stroke 1 names an unknown brush 99" },
        { "rotation", GoodJson.Replace("\"rotation\":[0,1,0,0]", "\"rotation\":[0,1]"), "label 1's rotation should have 4 numbers" },
        { "erased", GoodJson.Replace("\"erased\":[]", "\"erased\":[5]"), "stroke 1 erases a point it does not have" },
        { "nulls", GoodJson.Replace("\"labels\":[", "\"labels\":null,\"x\":["), "a list of strokes, labels or objects is null" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_reason_naming_it_and_left_as_it_was(string name, string content, string reason)
    {
        // A new folder for each case lets the file carry the case's own name, which the message
        // must start with.
        var path = Path.Combine(Directory.CreateTempSubdirectory("varnelle-drawing-").FullName, name + DrawingFile.Extension);
        File.WriteAllText(path, content);
        var e = Assert.Throws<DrawingFileException>(() => DrawingFile.Read(path));
        Assert.StartsWith(name + DrawingFile.Extension + " cannot be opened: ", e.Message);
        Assert.Contains(reason, e.Message);
        // Refusing a file must not repair, empty or rename it, so its text is compared after the
        // failed read.
        Assert.Equal(content, File.ReadAllText(path));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void The_written_file_reads_back_whole_and_a_failed_write_leaves_the_previous_save()
    {
        var dir = Directory.CreateTempSubdirectory("varnelle-drawing-").FullName;
        var path = Path.Combine(dir, "a" + DrawingFile.Extension);
        DrawingFile.Write(path, Good);
        var read = DrawingFile.Read(path);
        Assert.Equal(Good.Strokes[0].Points, read.Strokes[0].Points);
        // Record equality compares arrays by reference, and the arrays read back are new ones.
        // Putting Good's arrays into the copy leaves the text and any other members to decide the
        // result, so the label's colour, position and rotation are not checked here.
        Assert.Equal(Good.Labels[0], read.Labels[0] with { Color = Good.Labels[0].Color, Position = Good.Labels[0].Position, Rotation = Good.Labels[0].Rotation });

        // The temporary file cannot be made (a folder stands in its way, as a full disk stops a write): the old save stays.
        Directory.CreateDirectory(path + ".tmp");
        // Any exception type will do; what counts is that the file still holds the name from the
        // first write.
        Assert.ThrowsAny<Exception>(() => DrawingFile.Write(path, Good with { Name = "changed" }));
        Assert.Equal("Garden", DrawingFile.Read(path).Name);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The intro and login are stored before launch so that the app comes up in the main menu as a
    /// logged-in user, and the HTTP server is unreachable, so nothing here may depend on a reply.
    /// </summary>
    static AppDevice OpenMenu(DeviceData data)
    {
        data.Seed((PersistedKeys.Intro, PersistedKeys.Intro), (PersistedKeys.Login, "ann"));
        var app = data.Launch(CannedHttpServer.Unreachable(), r => r.Services.Register<IOnScreenKeyboard>(new KeyboardOverlay(r)), SceneNames.MainMenu);
        app.Frames(1);
        return app;
    }

    /// <summary>
    /// Puts raw text straight into the device's drawings folder, bypassing the app's own writer, so
    /// that broken content can be planted too. Creating the folder does nothing if it is already
    /// there.
    /// </summary>
    static string Write(DeviceData data, string name, string content)
    {
        var dir = Directory.CreateDirectory(Path.Combine(data.Path, DrawingLibrary.FolderName)).FullName;
        var path = Path.Combine(dir, name + DrawingFile.Extension);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// A missing object or text component fails the test with the element's name instead of a bare
    /// null error.
    /// </summary>
    static string Text(AppDevice app, string name) => app.Find(name)?.GetComponent<UiText>()?.Text ?? throw new Xunit.Sdk.XunitException("no text " + name);

    [Fact]
    public void The_list_shows_each_drawing_with_its_facts_and_a_bad_file_with_its_reason_and_only_a_delete_button()
    {
        using var data = new DeviceData();
        Write(data, "good", GoodJson);
        var bad = Write(data, "broken", GoodJson[..40]);
        using var app = OpenMenu(data);
        TapAndList(app, "MyDrawingsButton");

        var rows = MyDrawingsManagerOf(app).Entries;
        var good = rows.ToList().FindIndex(e => e.Error is null);
        // The order of the two rows is not assumed. With only indexes 0 and 1, the other row is 1
        // minus this one: if the good drawing is at 1, the broken one is at 0.
        var broken = 1 - good;
        Assert.Equal("Garden", Text(app, "DrawingName" + good));
        Assert.Contains("3 nodes · 1 label", Text(app, "DrawingInfo" + good));
        Assert.True(app.Shows("OpenDrawingButton" + good));
        Assert.StartsWith("broken" + DrawingFile.Extension + " cannot be opened", Text(app, "DrawingInfo" + broken));
        Assert.False(app.Shows("OpenDrawingButton" + broken));
        // Listing a damaged file has to read it, but must leave its 40 characters as they were.
        Assert.Equal(GoodJson[..40], File.ReadAllText(bad));

        Assert.False(app.Shows("RenameDrawingButton" + broken));

        app.Tap("DeleteDrawingButton" + good);
        TapAndList(app, "DeleteDrawingYesButton");
        var left = Assert.Single(MyDrawingsManagerOf(app).Entries);
        Assert.NotNull(left.Error);
        // Exactly the bad file remains on disk, so the delete removed the right one and left
        // nothing else in the folder.
        Assert.Equal([bad], Directory.GetFiles(Path.GetDirectoryName(bad)!));

        // The damaged file stays until the user deletes it, after the same question.
        app.Frames(1);
        // The only remaining row is now number 0, whichever index it had before. Its question uses
        // the file name, as a damaged file gives no drawing name.
        app.Tap("DeleteDrawingButton0");
        Assert.Equal($"Delete \"broken{DrawingFile.Extension}\"?", Text(app, "DeleteDrawingQuestion"));
        TapAndList(app, "DeleteDrawingYesButton");
        Assert.Empty(MyDrawingsManagerOf(app).Entries);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(bad)!));
    }

    /// <summary>
    /// The manager sits on an object named after its class; if either is missing, the test stops
    /// here with a null error.
    /// </summary>
    static MyDrawingsManager MyDrawingsManagerOf(AppDevice app) => app.Find(nameof(MyDrawingsManager))!.GetComponent<MyDrawingsManager>()!;

    /// <summary>Taps the button, then runs frames until the list has been read again off the main thread.</summary>
    static void TapAndList(AppDevice app, string button)
    {
        // The wait ends once Loading is false, so this works only for buttons whose tap starts a
        // reading of the list.
        app.Tap(button);
        app.WaitUntil(() => !MyDrawingsManagerOf(app).Loading, "the list of drawings");
    }

    [Fact]
    public void Rename_takes_the_typed_name_delete_asks_first_and_open_starts_the_drawing_scene_with_the_file()
    {
        using var data = new DeviceData();
        var path = Write(data, "good", GoodJson);
        using var app = OpenMenu(data);
        TapAndList(app, "MyDrawingsButton");

        app.Tap("RenameDrawingButton0");
        Assert.StartsWith("Type the drawing's new name.", Text(app, "KeyboardHint"));
        // Only the ending is typed: the keyboard starts with the current name, so "Garden" becomes
        // "Garden by night".
        app.Host.Input.Type(" by night");
        app.Press(Key.Enter);
        app.WaitUntil(() => app.Find("DrawingName0")?.GetComponent<UiText>()?.Text == "Garden by night", "the new name in the list");
        app.Frames(1); // rows made in a frame take touches from the next one
        Assert.Equal("Garden by night", Text(app, "DrawingName0"));
        // Renaming changes the name inside the file, not the path, so the same path is used for
        // the rest of the test.
        Assert.Equal("Garden by night", DrawingFile.Read(path).Name);

        app.Tap("DeleteDrawingButton0");
        Assert.Equal("Delete \"Garden by night\"?", Text(app, "DeleteDrawingQuestion"));
        app.Tap("DeleteDrawingNoButton");
        // Answering No must leave the file in place, and the next tap opens that same drawing.
        Assert.True(File.Exists(path));
        app.Tap("OpenDrawingButton0");
        app.WaitForScene(SceneNames.SinglePlayer);
        // The path has to survive the change of scene: the drawing scene's keeper must hold the
        // file that was tapped in the menu.
        Assert.Equal(path, DrawingKeeper.Instance(app.Runtime)!.PendingOpen);
    }
}
