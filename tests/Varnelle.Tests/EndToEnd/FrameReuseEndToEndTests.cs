namespace Varnelle.Tests.EndToEnd;

public class FrameReuseEndToEndTests
{
    /// <summary>
    /// With FrameReuse=Check every frame is drawn in full, and each one the window would have skipped as
    /// unchanged is compared with the picture it would have kept showing: not one may differ.
    /// </summary>
    [FfmpegFact]
    public void No_frame_kept_as_unchanged_differs_from_a_full_redraw_while_drawing_moving_tapping_and_playing_a_video()
    {
        using var dir = new TempFolder();
        MediaEndToEndTests.MakeClip(dir.File("clip.mp4"));
        var script = dir.Write("reuse.txt", """
            wait until object ArDrawObject timeout 5s
            wait 20 frames
            drag 150 330 400 330 steps 12
            wait 20 frames
            pose 0 1.3 0.4 20 -5
            wait 20 frames
            move ColourToolButton
            wait 10 frames
            tap ColourToolButton
            wait 10 frames
            tap SwatchRed
            tap ColourPickerDoneButton
            wait 10 frames
            tap EraseToolButton
            drag 150 330 400 330 steps 12
            wait 10 frames
            tap UndoButton
            wait 10 frames
            tap TextToolButton
            type "Hi"
            wait 10 frames
            key Enter
            wait 10 frames
            tap MediaToolsButton
            tap MediaVideoButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait until object GalleryPanel
            drop clip.mp4
            wait until text "Pause" timeout 60s
            wait 30 frames
            tap PlayButton
            wait 30 frames
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true,
            new Dictionary<string, string?> { ["VARNELLE_FrameReuse"] = "Check" });
        Assert.True(run.ExitCode == 0, run.ToString());
        var report = run.Errors.Split('\n').Single(l => l.Contains("unchanged frames compared", StringComparison.Ordinal));
        var compared = int.Parse(report.Split(' ')[2]);
        Assert.True(compared >= 60, $"too few frames were kept to check the reuse: {report}");
        Assert.EndsWith("0 differed", report.Trim());
        Assert.DoesNotContain("differs from its full redraw", run.Errors);
        AssertLayerMatched(run, atLeast: 100);
    }

    /// <summary>
    /// While the camera stands still the window draws new strokes over a kept picture of the rest of the 3D scene;
    /// with FrameReuse=Check each such frame is compared with a full redraw, with and without multisampling: strokes
    /// drawn one after another, over and under each other, a label over them, an erase and an undo (older strokes
    /// change), the camera turned away and back, and more strokes.
    /// </summary>
    [Theory]
    [InlineData("Shader")]
    [InlineData("Msaa")]
    public void Every_frame_drawn_over_the_kept_3D_layer_matches_its_full_redraw(string antialiasing)
    {
        using var dir = new TempFolder();
        var script = dir.Write("layer.txt", """
            wait until object ArDrawObject timeout 5s
            wait 10 frames
            drag 150 330 400 600 steps 30
            drag 400 600 120 700 steps 30
            drag 100 400 420 420 steps 30
            wait 10 frames
            tap TextToolButton
            type "Hi"
            key Enter
            wait 10 frames
            drag 200 300 220 750 steps 30
            tap EraseToolButton
            drag 300 250 300 700 steps 20
            wait 5 frames
            tap UndoButton
            wait 5 frames
            pose 0 1.3 0.4 20 -5
            wait 5 frames
            pose 0 1.45 1.2 0 -30
            tap DrawToolButton
            drag 300 300 100 500 steps 30
            wait 10 frames
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true,
            new Dictionary<string, string?> { ["VARNELLE_FrameReuse"] = "Check", ["VARNELLE_Antialiasing"] = antialiasing,
                // Straight strokes are drawn coarser, and a block of them drawn coarser is drawn whole each frame: in full, the kept picture holds them.
                ["VARNELLE_StrokeDetail"] = "Full" });
        Assert.True(run.ExitCode == 0, run.ToString());
        AssertLayerMatched(run, atLeast: 150);
    }

    static void AssertLayerMatched(ProgramRun run, int atLeast)
    {
        Assert.DoesNotContain("was not kept off the screen", run.Output + run.Errors);
        var report = run.Errors.Split('\n').Single(l => l.StartsWith("layer check:", StringComparison.Ordinal));
        var compared = int.Parse(report.Split(' ')[2]);
        Assert.True(compared >= atLeast, $"too few frames were drawn over the kept 3D layer: {report}");
        Assert.EndsWith("0 differed", report.Trim());
    }
}
