/*
 * Runs the real program in a window with a scripted user and checks that a photo picked from the
 * gallery and a video dropped on the window both end up in the room. The test prepares a home
 * folder with one picture and a clip made by ffmpeg, then starts the program with a script that
 * leaves a state dump and a screenshot. The dump proves that the objects exist, and the screenshot
 * that the photo is really drawn.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

public class MediaEndToEndTests
{
    static readonly Color Magenta = Color.FromHex("#FF00FF");

    [FfmpegFact]
    public void A_script_allows_the_gallery_picks_a_photo_drops_a_video_and_both_show_in_the_room()
    {
        using var dir = new TempFolder();
        var home = Directory.CreateDirectory(dir.File("home")).FullName;
        var pictures = Directory.CreateDirectory(Path.Combine(home, "Pictures")).FullName;
        var pixels = new byte[64 * 36 * 4];
        // Only green stays 0, so each four-byte pixel is opaque magenta (255, 0, 255, 255).
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 2] = 255; pixels[i + 3] = 255; }
        File.WriteAllBytes(Path.Combine(pictures, "magenta.png"), new Texture(64, 36, pixels).EncodePng());
        var clip = dir.File("clip.mp4");
        MakeClip(clip);
        // The gallery permission is granted once, in the photo's steps; the video's steps expect
        // GalleryPanel straight after the button. Waiting for "Pause" holds the dump back until
        // the video's controls are there.
        var script = dir.Write("media.txt", """
            # the photo from the gallery, dragged aside; the video dropped on the window; then a step back
            wait 20 frames
            tap MediaToolsButton
            tap MediaImageButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait until object GalleryItem0 timeout 60s
            tap GalleryItem0
            wait until text "Success..." timeout 60s
            wait 5 frames
            drag 270 480 130 700 steps 10
            tap MediaVideoButton
            wait until object GalleryPanel
            drop clip.mp4
            wait until text "Pause" timeout 60s
            pose 0 1.25 2.6
            wait 30 frames
            dump state.json
            screenshot shot.png
            """);
        // HOME and XDG_CONFIG_HOME point into the temporary folder, so the program sees the
        // prepared Pictures folder instead of that of whoever runs the tests.
        var run = ProgramRun.Start(["--data-dir", dir.File("data"), "--scene", "VarnelleSinglePlayer", "--script", script], window: true,
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") });
        Assert.True(run.ExitCode == 0, run.ToString());

        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        var names = dump["objects"]!.AsArray().Select(o => (string?)o!["name"]).ToList();
        Assert.Contains(names, n => n!.StartsWith("Image", StringComparison.Ordinal));
        Assert.Contains(names, n => n!.StartsWith("Video", StringComparison.Ordinal));
        Assert.Contains("Pause", dump["texts"]!.AsArray().Select(t => (string?)t));
        var shot = Screenshot.Load(dir.File("shot.png"));
        // An object in the dump could still be invisible, so more than 2% of the screenshot's
        // pixels must be near magenta.
        Assert.True(shot.Share(Magenta, 0.08f) > 0.02f, "the magenta photo is missing");
    }

    internal static void MakeClip(string path)
    {
        var info = new ProcessStartInfo(VideoTools.FromPath.Ffmpeg!) { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=15:duration=3", "-c:v", "mpeg4", "-q:v", "3", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Standard error is drained before the wait, since ffmpeg would block on a full pipe; the
        // text then becomes the assertion's message.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000) && p.ExitCode == 0, err);
    }
}
