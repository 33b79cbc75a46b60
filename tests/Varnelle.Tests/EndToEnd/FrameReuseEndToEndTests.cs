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
    }
}
