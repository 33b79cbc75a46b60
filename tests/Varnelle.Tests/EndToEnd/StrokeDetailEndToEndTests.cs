/*
 * Compares strokes drawn at reduced detail with the same strokes at full detail, seen from far
 * away. One generated script draws three spirals and walks back, and two windows run it in
 * parallel under different VARNELLE_StrokeDetail values. Each run yields a screenshot of the far
 * view and the triangle counts that the program prints, and the test sets these side by side. The
 * full-detail run also turns away at the end, so its counts show whether strokes out of view are
 * skipped.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Varnelle.Tests.EndToEnd;

public partial class StrokeDetailEndToEndTests
{
    /// <summary>
    /// A walk to the room's far side, three dense spirals of 400 moves each (unsmoothed: a node a move), then a
    /// walk back to the other wall until they are small: far strokes the renderer may draw coarser.
    /// </summary>
    static string SpiralsThenWalkBack(bool turnAway)
    {
        var s = new StringBuilder($"""
            wait until object ArDrawObject timeout 5s
            {DrawingScripts.SmoothOff}
            hold W
            wait 150 frames
            release W
            wait 60 frames

            """);
        for (var k = 0; k < 3; k++)
        {
            // The centres lie at heights 330, 480 and 630, closer together than two radii of 100,
            // so neighbouring spirals overlap.
            float cx = 270, cy = 330 + k * 150;
            s.Append(CultureInfo.InvariantCulture, $"down {cx + 100} {cy}\n");
            for (var i = 1; i <= 400; i++)
            {
                // Over 400 moves the angle grows to 6π, three full turns, while the radius shrinks
                // from 100 to 20. The invariant culture keeps a decimal point in the script on any
                // machine.
                var a = i / 400f * MathF.PI * 6;
                var r = 100 - i * 0.2f;
                s.Append(CultureInfo.InvariantCulture, $"move {cx + r * MathF.Cos(a):0.0} {cy + r * MathF.Sin(a):0.0}\n");
            }
            s.Append("up\n");
        }
        s.Append("hold S\nwait 250 frames\nrelease S\nwait 60 frames\nscreenshot far.png\n");
        // The turn must come after the screenshot: both pictures then show the same view, while
        // the triangle counts, taken from the last frame, describe the view after the turn.
        if (turnAway) s.Append("hold Left\nwait 90 frames\nrelease Left\nwait 5 frames\n");
        return s.ToString();
    }

    [GeneratedRegex(@"The last frame drew (\d+) of its strokes' (\d+) triangles")]
    private static partial Regex TrianglesLine();

    /// <summary>
    /// Each detail value names a folder of its own, so the parallel runs share neither data nor
    /// screenshots.
    /// </summary>
    static (string Shot, int Drawn, int Full) Run(TempFolder dir, string detail, bool turnAway)
    {
        var folder = Directory.CreateDirectory(dir.File(detail)).FullName;
        var script = Path.Combine(folder, "spirals.txt");
        File.WriteAllText(script, SpiralsThenWalkBack(turnAway));
        var run = ProgramRun.Start(["--data-dir", Path.Combine(folder, "data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true,
            new Dictionary<string, string?> { ["VARNELLE_StrokeDetail"] = detail });
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = TrianglesLine().Match(run.Output);
        Assert.True(m.Success, run.ToString());
        return (Path.Combine(folder, "far.png"), int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [Fact]
    public async Task Far_strokes_drawn_with_fewer_segments_look_the_same_and_strokes_out_of_view_are_not_drawn()
    {
        using var dir = new TempFolder();
        // Two windows side by side: each run has its own display.
        var runs = await Task.WhenAll(Task.Run(() => Run(dir, "Reduced", turnAway: false)), Task.Run(() => Run(dir, "Full", turnAway: true)));
        var (reduced, full) = (runs[0], runs[1]);

        // Integer halving also rejects an empty scene, as 0 < 0 is false.
        Assert.True(reduced.Drawn < reduced.Full / 2, $"far strokes drew {reduced.Drawn} of {reduced.Full} triangles");
        // Equal full counts show that both runs built the same strokes, so zero drawn triangles
        // cannot come from strokes that are missing.
        Assert.True(full.Drawn == 0 && full.Full == reduced.Full, $"strokes behind the camera drew {full.Drawn} of {full.Full} triangles");
        var differing = Screenshot.Load(reduced.Shot).DifferingShare(Screenshot.Load(full.Shot), levels: 30);
        Assert.True(differing <= 0.01f, $"{differing:P2} of the pixels differ by more than 30 levels");
    }
}
