/*
 * Runs the demo scene through script files and judges it by exit code, error output, JSON dump and
 * screenshot. A script that completes gives code 0, a script step that fails gives 2, and a
 * missing display gives 1. Each test writes into its own temporary folder, where the files named
 * in a script are also expected.
 */
using System.Text.Json.Nodes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

public class DemoSceneEndToEndTests
{
    [Fact]
    public void A_script_taps_the_button_and_the_dump_and_screenshot_show_the_effect()
    {
        using var dir = new TempFolder();
        // There is no quit step; running out of steps ends the program with code 0. An expect step
        // checks at once, whereas a wait until step keeps trying up to its timeout.
        var script = dir.Write("tap.txt", """
            # two taps on the demo button, then a look at the result
            wait 3 frames
            tap TapButton
            tap TapButton
            expect text "Tapped 2 times"
            dump state.json
            screenshot shot.png
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "Demo", "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());

        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        Assert.Equal("Demo", (string?)dump["scene"]);
        Assert.Contains("Tapped 2 times", dump["texts"]!.AsArray().Select(t => (string?)t));
        Assert.Contains("Cube", dump["objects"]!.AsArray().Select(o => (string?)o!["name"]));

        var shot = Screenshot.Load(dir.File("shot.png"));
        // The limits are low on purpose: they tell a drawn scene from a blank or incomplete one
        // and leave room for differences in rendering.
        Assert.True(shot.DistinctColours() > 100, "the screenshot looks blank");
        Assert.True(shot.Share(Theme.Accent) > 0.01f, "the accent-coloured button is missing");
        Assert.True(shot.Share(Color.FromHex("#FFC83D")) > 0.005f, "the yellow star is missing");
        Assert.True(shot.Share(Color.White, 0.05f) > 0.001f, "no white text was drawn");
    }

    [Theory]
    [InlineData("tapp TapButton", "line 2: unknown step \"tapp\"")]
    [InlineData("tap NoSuchThing", "line 2: no active object is called \"NoSuchThing\"")]
    [InlineData("expect text \"never shown\"", "line 2: expected the text \"never shown\"")]
    [InlineData("screenshot missing-folder/shot.png", "line 2: the folder")]
    [InlineData("wait until object Nothing timeout 0.2s", "line 2: waited 0.2 s")]
    public void A_bad_script_stops_with_its_line_and_a_non_zero_exit(string badLine, string message)
    {
        using var dir = new TempFolder();
        var script = dir.Write("bad.txt", "wait 1 frames\n" + badLine + "\nquit\n");
        // Only the screenshot case gets a window, so that it fails on the missing folder; the
        // others run headless.
        var window = badLine.StartsWith("screenshot");
        var args = new List<string> { "--data-dir", dir.File("data"), "--scene", "Demo", "--script", script };
        if (!window) args.Add("--headless");
        var run = ProgramRun.Start(args, window);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_host_says_so_and_exits()
    {
        using var dir = new TempFolder();
        // Both display variables are passed as null and --headless is left out, so the program
        // wants a window and has nowhere to open it.
        var run = ProgramRun.Start(["--data-dir", dir.File("data")], window: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display found: run under xvfb-run, or use --headless", run.Errors);
    }
}
