using System.Diagnostics;
using System.Text.Json.Nodes;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

public class GreenScreenEndToEndTests
{
    static readonly Color PureGreen = new(0, 1, 0);
    static readonly Color Red = new(1, 0, 0);
    static readonly Color Blue = new(0, 0, 1);
    /// <summary>An orange: far enough from green to stay whole at the slider's far end, near enough to go grey past it.</summary>
    static readonly Color Orange = Color.FromHex("#FF8C1A");
    /// <summary>The preview box behind the keyed picture (the theme's surface colour).</summary>
    static readonly Color PreviewBox = Color.FromHex("#1F2336");

    /// <summary>
    /// In a 450 × 800 window the preview's picture spans x 33 to 417 and y 256 to 544 (from the bottom):
    /// (58, 279) is a pixel of the green background near the clip's bottom left corner, whose mirror
    /// image across the screen's middle lies on the clip's blue top bar, so a pick read upside down
    /// would key the bar instead; (396, 127) is nine tenths along the strength slider.
    /// </summary>
    [FfmpegFact]
    public async Task A_dropped_clip_keyed_on_the_touched_green_floats_over_the_room_without_its_green_and_exports_valid()
    {
        using var dir = new TempFolder();
        MakeClip(dir.File("clip.mp4"));
        var script = dir.Write("greenscreen.txt", """
            wait until object ArDrawObject timeout 10s
            pose 0 1.4 -0.5
            wait 10 frames
            screenshot room.png
            tap MediaToolsButton
            tap GreenScreenButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait until object GalleryPanel
            drop clip.mp4
            wait until object GreenScreenPreview
            wait 30 frames
            screenshot unkeyed.png
            tap 58 279
            wait 2 frames
            tap 396 127
            wait 5 frames
            screenshot keyed.png
            drag GreenScreenThreshold 449 127 steps 5
            wait 5 frames
            screenshot strongest.png
            tap 396 127
            wait 5 frames
            tap GreenScreenCloseButton
            wait until text "Pause"
            wait 30 frames
            dump state.json
            screenshot placed.png
            tap ExportButton
            wait until object SharePanel timeout 60s
            """);
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--width", "450", "--height", "800", "--script", script], window: true);
        Assert.True(run.ExitCode == 0, run.ToString());

        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        Assert.Contains(dump["objects"]!.AsArray(), o => ((string?)o!["name"])!.StartsWith("GreenScreenVideo", StringComparison.Ordinal));

        // The preview's rows, from the top; the key colour's swatch below them stays green.
        const int previewTop = 800 - 544, previewBottom = 800 - 256;
        var unkeyed = Texture.Decode(File.ReadAllBytes(dir.File("unkeyed.png")), out _)!;
        Assert.True(Share(unkeyed, PureGreen, previewTop, previewBottom) > 0.5f, "the panel does not show the clip's green before it is keyed");
        var keyed = Texture.Decode(File.ReadAllBytes(dir.File("keyed.png")), out _)!;
        var left = Share(keyed, PureGreen, previewTop, previewBottom);
        Assert.True(left < 0.002f, $"green left in the keyed preview: {left:P2}");
        Assert.True(Share(keyed, Red, previewTop, previewBottom) > 0.05f, "the clip's red box is gone from the keyed preview");
        Assert.True(Share(keyed, PreviewBox, previewTop, previewBottom) > 0.5f, "the box behind the preview does not show through the keyed green");
        Assert.True(Share(keyed, Blue, previewTop, previewBottom) > 0.05f, "the clip's blue bar is gone from the keyed preview");
        // The slider's far end is still of use: no green comes back, and an orange subject keeps its colour.
        var strongest = Texture.Decode(File.ReadAllBytes(dir.File("strongest.png")), out _)!;
        Assert.True(Share(strongest, PureGreen, previewTop, previewBottom) < 0.002f, "green comes back at the slider's far end");
        var box = PixelsNear(unkeyed, Orange, previewTop, previewBottom);
        Assert.True(box.Count > 200, $"the clip's orange box is missing from the preview: {box.Count} pixels");
        var (before, after) = (Mean(unkeyed, box), Mean(strongest, box));
        Assert.True(MathF.Abs(before.R - after.R) + MathF.Abs(before.G - after.G) + MathF.Abs(before.B - after.B) < 0.08f,
            $"at the slider's far end the orange subject goes grey or see-through: {before} became {after}");

        // In the room: within the rows of the red box, which the video spans four times as wide, no green remains.
        var placed = Texture.Decode(File.ReadAllBytes(dir.File("placed.png")), out _)!;
        var (top, bottom) = RowsOf(placed, Red);
        Assert.True(bottom - top > 20, $"the red box is missing from the room: rows {top} to {bottom}");
        Assert.True(Share(placed, Red, top, bottom) > 0.1f, "the red box is broken up");
        Assert.True(Share(placed, PureGreen, top, bottom) < 0.002f, $"green left around the video's subject: {Share(placed, PureGreen, top, bottom):P2}");
        Assert.True(Share(placed, PureGreen) < 0.002f, $"green left in the room: {Share(placed, PureGreen):P2}");
        var room = Texture.Decode(File.ReadAllBytes(dir.File("room.png")), out _)!;
        var covered = ChangedBesides(room, placed, Red, top, bottom);
        Assert.True(covered < 0.03f, $"the room does not show through the keyed video: {covered:P1} of the pixels beside its subject changed");

        // The export holds the keyed video as a textured quad that the Khronos validator accepts.
        var glb = Assert.Single(Directory.GetFiles(Path.Combine(dir.File("data"), "exports"), "*.glb"));
        var report = await GltfValidator.Check(glb);
        Assert.Equal(1, (int)report["info"]!["drawCallCount"]!);
    }

    const float Tolerance = 0.15f;

    static bool Near(Texture t, int i, Color c) =>
        MathF.Abs(t.Pixels[i] / 255f - c.R) < Tolerance && MathF.Abs(t.Pixels[i + 1] / 255f - c.G) < Tolerance && MathF.Abs(t.Pixels[i + 2] / 255f - c.B) < Tolerance;

    /// <summary>The share of pixels close to a colour in the rows from <paramref name="top"/> to <paramref name="bottom"/> (from the top).</summary>
    static float Share(Texture t, Color c, int top = 0, int bottom = int.MaxValue)
    {
        bottom = Math.Min(bottom, t.Height - 1);
        int hits = 0, total = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = 0; x < t.Width; x++, total++)
                if (Near(t, (y * t.Width + x) * 4, c)) hits++;
        return total == 0 ? 0 : hits / (float)total;
    }

    /// <summary>The pixel offsets near a colour in the rows from <paramref name="top"/> to <paramref name="bottom"/> (from the top).</summary>
    static List<int> PixelsNear(Texture t, Color c, int top, int bottom)
    {
        var found = new List<int>();
        for (var y = top; y <= Math.Min(bottom, t.Height - 1); y++)
            for (var x = 0; x < t.Width; x++)
                if (Near(t, (y * t.Width + x) * 4, c)) found.Add((y * t.Width + x) * 4);
        return found;
    }

    static Color Mean(Texture t, List<int> pixels) => new(
        (float)pixels.Average(i => t.Pixels[i] / 255.0), (float)pixels.Average(i => t.Pixels[i + 1] / 255.0), (float)pixels.Average(i => t.Pixels[i + 2] / 255.0));

    /// <summary>The share of pixels in the rows that differ between two pictures of the same view, leaving out those of a colour in the second.</summary>
    static float ChangedBesides(Texture before, Texture after, Color besides, int top, int bottom)
    {
        int changed = 0, total = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = 0; x < after.Width; x++)
            {
                var i = (y * after.Width + x) * 4;
                if (Near(after, i, besides)) continue;
                total++;
                if (Math.Abs(after.Pixels[i] - before.Pixels[i]) > 25 || Math.Abs(after.Pixels[i + 1] - before.Pixels[i + 1]) > 25 || Math.Abs(after.Pixels[i + 2] - before.Pixels[i + 2]) > 25) changed++;
            }
        return total == 0 ? 1 : changed / (float)total;
    }

    /// <summary>The first and last rows (from the top) with at least a few pixels of the colour.</summary>
    static (int Top, int Bottom) RowsOf(Texture t, Color c)
    {
        int top = -1, bottom = -1;
        for (var y = 0; y < t.Height; y++)
        {
            var count = 0;
            for (var x = 0; x < t.Width; x++) if (Near(t, (y * t.Width + x) * 4, c)) count++;
            if (count < 8) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        return (top, bottom);
    }

    /// <summary>A red box moving over pure green below a blue bar across the top, 160 × 120, 3 s at 10 frames a second.</summary>
    static void MakeClip(string path)
    {
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-v", "error", "-y",
                     "-f", "lavfi", "-i", "color=c=0x00ff00:s=160x120:r=10:d=3",
                     "-f", "lavfi", "-i", "color=c=red:s=40x40:r=10:d=3",
                     "-filter_complex", "[0][1]overlay=x='t*30':y=40,drawbox=x=0:y=0:w=160:h=16:color=blue:t=fill,drawbox=x=120:y=88:w=30:h=22:color=0xFF8C1A:t=fill",
                     "-c:v", "mpeg4", "-q:v", "2", "-pix_fmt", "yuv420p", path,
                 })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
    }
}
