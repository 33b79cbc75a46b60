using System.Diagnostics;
using System.Text.Json.Nodes;
using Varnelle.App.Saving;
using Varnelle.Testing;

namespace Varnelle.Tests.EndToEnd;

public class DrawingsEndToEndTests
{
    /// <summary>
    /// Maps each node's name to its position as JSON text, so two dumps are equal only if the same
    /// nodes have identically written coordinates. A repeated name makes ToDictionary throw.
    /// </summary>
    static Dictionary<string, string> Nodes(string dump) => JsonNode.Parse(File.ReadAllText(dump))!["objects"]!.AsArray()
        .Where(o => ((string?)o!["name"])!.StartsWith("Node", StringComparison.Ordinal))
        .ToDictionary(o => (string)o!["name"]!, o => o!["position"]!.ToJsonString());

    [Fact]
    public void A_drawing_survives_the_program_being_killed_and_opens_again_from_my_drawings()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var draw = dir.Write("draw.txt", $"""
            wait until object ArDrawObject timeout 10s
            {DrawingScripts.SmoothOff}
            drag 150 330 400 330 steps 12
            drag 150 640 400 700 steps 12
            dump before.json
            # stays open until the test kills it
            wait until object NeverThere timeout 100000s
            """);
        using var drawing = Process.Start(new ProcessStartInfo("dotnet", [ProgramRun.Executable, "--headless", "--scene", "VarnelleSinglePlayer", "--data-dir", data, "--script", draw])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _ = drawing.StandardOutput.ReadToEndAsync();
        _ = drawing.StandardError.ReadToEndAsync();
        try
        {
            var folder = Path.Combine(data, DrawingLibrary.FolderName);
            FrameWait.Until(() => drawing.HasExited || new DrawingLibrary(folder).List() is [{ Nodes: 26 }], "the drawing saved with its 26 nodes", 1800, TimeSpan.FromMilliseconds(50));
            Assert.False(drawing.HasExited, "the drawing program ended by itself");
            Assert.True(File.Exists(dir.File("before.json")), "the script did not dump the scene");
        }
        finally
        {
            drawing.Kill(entireProcessTree: true); // no goodbye: what was saved by now is all there is
            drawing.WaitForExit(60_000);
        }

        var open = dir.Write("open.txt", """
            wait 3 frames
            tap MyDrawingsButton
            wait until object OpenDrawingButton0 timeout 10s
            tap OpenDrawingButton0
            wait until object Node26 timeout 10s
            dump after.json
            quit
            """);
        var run = ProgramRun.Start(["--headless", "--scene", "MainMenuScene", "--data-dir", data, "--script", open], window: false);
        Assert.True(run.ExitCode == 0, run.ToString());
        var before = Nodes(dir.File("before.json"));
        Assert.Equal(26, before.Count);
        Assert.Equal(before, Nodes(dir.File("after.json")));
    }

    [Fact]
    public void The_picture_in_my_drawings_is_the_scene_drawn_from_where_it_was_drawn()
    {
        using var dir = new TempFolder();
        var script = dir.Write("draw.txt", $"""
            wait until object ArDrawObject timeout 10s
            {DrawingScripts.SmoothOff}
            tap ColourToolButton
            tap SwatchRed
            tap ColourPickerDoneButton
            drag 150 480 400 480 steps 12
            wait 40 frames
            tap HomeButton
            wait until scene MainMenuScene timeout 20s
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        var entry = Assert.Single(new DrawingLibrary(Path.Combine(dir.File("data"), DrawingLibrary.FolderName)).List());
        var picture = Engine.Rendering.Texture.Decode(File.ReadAllBytes(entry.ThumbnailPath), out var error) ?? throw new InvalidDataException(error);
        Assert.Equal((192, 192), (picture.Width, picture.Height));

        // The red line across the middle of the view crosses the middle of the picture, over the room around it
        // (a sketch would stand on one dark ground).
        var pixels = Enumerable.Range(0, 192 * 192).Select(i => (R: picture.Pixels[4 * i], G: picture.Pixels[4 * i + 1], B: picture.Pixels[4 * i + 2])).ToList();
        var middleRows = pixels.Skip(192 * 80).Take(192 * 32);
        Assert.True(middleRows.Count(p => p.R > 200 && p.G < 90 && p.B < 90) > 200, "no red line across the middle of the picture");
        Assert.True(pixels.Select(p => (p.R / 32, p.G / 32, p.B / 32)).Distinct().Count() > 12, "the picture shows no room behind the drawing");
    }

    [Fact]
    public async Task A_drawing_exported_from_the_window_passes_the_gltf_validator()
    {
        using var dir = new TempFolder();
        var script = dir.Write("export.txt", $"""
            wait until object ArDrawObject timeout 10s
            {DrawingScripts.SmoothOff}
            tap ColourToolButton
            tap SwatchRed
            tap ColourPickerDoneButton
            drag 150 330 400 330 steps 12
            tap BrushObjectToolButton
            tap BrushCubeButton
            tap ObjectPanelDoneButton
            drag 150 600 400 660 steps 6
            tap TextToolButton
            wait 2 frames
            type "Hello"
            key Enter
            wait 2 frames
            tap ExportButton
            wait until object SharePanel timeout 60s
            screenshot shot.png
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        var glb = Assert.Single(Directory.GetFiles(Path.Combine(dir.File("data"), "exports"), "*.glb"));

        var report = await GltfValidator.Check(glb);
        Assert.Equal(3, (int)report["info"]!["drawCallCount"]!); // the line, the blocks and the label
    }
}
