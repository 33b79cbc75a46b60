using System.Text.Json.Nodes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

public class DrawingEndToEndTests
{
    [Fact]
    public void A_script_draws_two_strokes_in_two_colours_and_a_label_and_the_screenshot_shows_them()
    {
        using var dir = new TempFolder();
        var script = dir.Write("draw.txt", $"""
            # a red stroke low, a blue stroke high, and a blue label between them
            wait until object ArDrawObject timeout 5s
            {DrawingScripts.SmoothOff}
            tap ColourToolButton
            tap SwatchRed
            tap ColourPickerDoneButton
            drag 150 330 400 330 steps 12
            tap ColourToolButton
            tap SwatchBlue
            tap ColourPickerDoneButton
            drag 150 640 400 640 steps 12
            tap TextToolButton
            wait 2 frames
            type "Hello"
            key Enter
            wait 2 frames
            expect text "Hello"
            expect object Node26
            expect no-object Node27
            dump state.json
            screenshot shot.png
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());

        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        Assert.Equal("VarnelleSinglePlayer", (string?)dump["scene"]);
        var names = dump["objects"]!.AsArray().Select(o => (string?)o!["name"]).ToHashSet();
        Assert.Contains("ArDrawObject", names);
        Assert.Contains("TextLabel", names);
        Assert.Contains("Hello", dump["texts"]!.AsArray().Select(t => (string?)t));

        var shot = Screenshot.Load(dir.File("shot.png"));
        var red = ColourPickerView.Swatches.Single(s => s.Name == "Red").Colour;
        var blue = ColourPickerView.Swatches.Single(s => s.Name == "Blue").Colour;
        Assert.True(shot.Share(red) > 0.004f, $"the red stroke is missing ({shot.Share(red):P2} red)");
        Assert.True(shot.Share(blue) > 0.008f, $"the blue stroke and label are missing ({shot.Share(blue):P2} blue)");
        Assert.True(shot.Share(Theme.Accent) > 0.003f, "the selected tool is not highlighted");
    }
}
