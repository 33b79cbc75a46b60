/*
 * Follows a photo from one window to another through placing, upload and undo. Both scripts run at
 * the same time, and each step that the other window must have seen is announced by a stroke or a
 * text label, which the other script waits for. The viewer takes one screenshot at each stage, and
 * the test compares their shares of magenta. Reordering a step in one script means checking the
 * matching wait in the other, or both windows run into their timeouts.
 */
using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Two windows of the real program in one room: a photo one of them places and uploads shows on the other, and goes there again with its undo.</summary>
public sealed class SharedMediaEndToEndTests
{
    static readonly Color Magenta = Color.FromHex("#FF00FF");

    [Fact]
    public async Task A_photo_placed_and_uploaded_in_one_window_shows_in_the_other_until_its_placement_is_undone()
    {
        await using var backend = await RoomBackend.StartAsync();
        using var dir = new TempFolder();
        var pixels = new byte[64 * 36 * 4];
        // Green keeps the array's zero while red, blue and alpha are set, which makes the picture
        // opaque magenta, a colour the share checks can tell from the scene.
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 2] = 255; pixels[i + 3] = 255; }
        File.WriteAllBytes(dir.File("magenta.png"), new Texture(64, 36, pixels).EncodePng());
        // Both windows get the upload address through the per-user settings, because the common
        // environment of the windows holds only the rooms and the voice input.
        var windows = backend.Windows(dir, ["carla", "dario"], _ => new Dictionary<string, string?> { ["VARNELLE_UploadServer"] = backend.Server.Started.UploadsUrl });
        var logIns = await windows.SignUpAsync();

        var placer = logIns[0] + RoomScripts.MakeAndStart("gallery") + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            # the other window is in the scene once its stroke arrives
            wait until objects dario2_ 5 timeout 120s
            tap MediaToolsButton
            tap MediaImageButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait until object GalleryPanel
            drop magenta.png
            wait until object MediaUploadPanel timeout 60s
            tap UploadMediaButton
            wait until text "Suceess..." timeout 60s
            # a label after the upload tells the other window that the photo's address has gone out
            wait 3s
            tap MediaDrawButton
            tap TextToolButton
            wait 10 frames
            type "sent"
            key Enter
            # the other window has seen the photo once its label arrives
            wait until objects dario2_Text 1 timeout 120s
            tap UndoButton
            tap UndoButton
            # a stroke after the two undos tells the other window that they have gone out
            tap DrawToolButton
            drag 150 640 400 640 steps 6
            wait 3s
            quit
            """;
        // The viewer's waits follow the placer's signals: the Image object comes with the
        // placement, before the upload, and the carla1_Text label comes after it. Its own label
        // "seen" then lets the placer undo the label and the photo. The last wait asks for 2
        // carla1_ objects, which the single label could not meet, so it takes the stroke drawn
        // after the undos.
        var viewer = logIns[1] + RoomScripts.Join("gallery") + $"""
            wait until object ArDrawObject timeout 60s
            {DrawingScripts.SmoothOff}
            drag 150 300 400 300 steps 6
            wait until objects Image 1 timeout 120s
            screenshot before.png
            wait until objects carla1_Text 1 timeout 120s
            wait 2s
            screenshot dario.png
            tap TextToolButton
            wait 10 frames
            type "seen"
            key Enter
            wait until objects carla1_ 2 timeout 120s
            wait 1s
            screenshot undone.png
            quit
            """;
        await windows.RunTogetherAsync(placer, viewer);

        // The tolerance of 0.08 is tighter than the default 0.12, so fewer near-magenta shades of
        // the scene count as photo.
        var before = Screenshot.Load(dir.File("before.png")).Share(Magenta, 0.08f);
        var after = Screenshot.Load(dir.File("dario.png")).Share(Magenta, 0.08f);
        Assert.True(before < 0.01f, $"the photo shows before its upload: {before} of the pixels are magenta");
        Assert.True(after > 0.05f, $"the uploaded photo does not show in the other window: {after} of the pixels are magenta");
        // Taken after the placer's second undo, this share must fall back under the same 1% that
        // held before the upload.
        var undone = Screenshot.Load(dir.File("undone.png")).Share(Magenta, 0.08f);
        Assert.True(undone < 0.01f, $"the photo still shows in the other window after its placement was undone: {undone} of the pixels are magenta");
    }
}
