/*
 * Takes picked videos from the gallery question to a playing object in the scene, and checks what
 * is left when a file cannot be played. Tests wait with Until, because picking, placing and
 * preparing spread over frames, and they follow progress through the loading text. The first test
 * covers the whole successful path, including the play button and its caption. The other two reach
 * the failure text through damaged files and through missing video tools, and check that no placed
 * object remains.
 */
using System.Numerics;
using Varnelle.App.Media;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Media;

public sealed class VideoMediaTests : IDisposable
{
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The longer side gets scale 1 and the other the ratio, 36 / 64 = 0.5625. The button's scale
    /// is multiplied by its parent's, so in the wide case it comes out 1 × 0.15 = 0.15 wide and
    /// 0.5625 × 0.3 ≈ 0.17 high, close to square; the tall case swaps the two.
    /// </summary>
    [FfmpegTheory]
    [InlineData(64, 36, 1, 0.5625f, 0.15f, 0.3f)]
    [InlineData(36, 64, 0.5625f, 1, 0.3f, 0.15f)]
    public void A_picked_video_is_placed_like_a_picture_plays_once_prepared_and_takes_its_shape(int w, int h, float sx, float sy, float bx, float by)
    {
        using var scene = new MediaScene();
        scene.Media.OpenVideoGallery();
        // The gallery need not be asked within the call itself, so the test waits for the pick
        // before reading it.
        scene.Until(() => scene.Gallery.Picks.Count == 1, "the gallery is asked");
        Assert.Equal(("video", "Select a video", "video/*"), (scene.Gallery.Picks[0].Kind, scene.Gallery.Picks[0].Title, scene.Gallery.Picks[0].Mime));
        Assert.Equal("", scene.Loading);
        // The answer runs the stored callback directly, so the loading text must be up as soon as
        // this returns, with no frame in between.
        scene.Gallery.Answer(_files.Video("clip.mp4", w, h));
        Assert.Equal(UploadMedia.LoadingVideoText, scene.Loading);
        scene.Until(() => scene.Runtime.Find("Video2019/07/04 03:25:09") is not null, "the video is placed");
        var video = scene.Runtime.Find("Video2019/07/04 03:25:09")!;
        var player = video.GetComponent<VideoPlayer>()!;
        if (!player.IsPrepared) Assert.Equal(UploadMedia.LoadingVideoText, scene.Loading); // success only once it can play
        scene.Until(() => player.IsPrepared, "the video is prepared");
        Assert.Equal(UploadMedia.SuccessText, scene.Loading);
        // Playing alone is not enough: a frame number of zero or more shows that a picture has
        // arrived as well.
        scene.Until(() => player.IsPlaying && player.Frame >= 0, "the video plays");

        var sight = Vector3.Normalize(video.Transform.Position - scene.Camera.Transform.Position); // on the line of sight, its button in view
        Assert.True(Vector3.Distance(scene.Camera.Transform.Forward, sight) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Normalize(scene.Camera.Transform.Position - video.Transform.Position), video.Transform.Forward) < 1e-3f);
        Assert.Equal(new Vector3(sx, sy, 1), video.Transform.LocalScale);
        var button = video.Transform.Find("PlayButton")!;
        Assert.Equal(new Vector3(bx, by, 1), button.LocalScale);
        Assert.InRange(scene.ScreenPointOf(button.SceneObject).Y, 200, 480); // above the tool bar
        var screen = video.Transform.Find("Screen")!.SceneObject.GetComponent<MeshRenderer>()!;
        // The same texture object, not an equal one, so what the player draws appears on the
        // screen mesh.
        Assert.Same(player.Texture, screen.Material!.MainTexture);
        var caption = button.SceneObject.GetComponentInChildren<TextMesh3D>()!;
        // Gives the caption a frame to catch up with the player before it is read.
        scene.Host.Frame();
        Assert.Equal("Pause", caption.Text);

        scene.Host.Tap(scene.ScreenPointOf(button.SceneObject));
        Assert.False(player.IsPlaying);
        Assert.Equal("Play", caption.Text);
        Assert.Same(video, scene.Runtime.Find(video.Name)); // a tap on the button is not a tap on the video
        scene.Host.Tap(scene.ScreenPointOf(button.SceneObject));
        scene.Until(() => player.IsPlaying, "playing again");
        scene.Host.Frame();
        Assert.Equal("Pause", caption.Text);
        Assert.Empty(scene.Runtime.Faults);
    }

    /// <summary>
    /// One file is plain text under a video name; the other starts as a real clip but breaks off.
    /// </summary>
    [FfmpegTheory]
    [InlineData("not a video")]
    [InlineData("truncated")]
    public void A_video_that_cannot_be_prepared_is_taken_away_and_the_load_fails_without_saying_success_first(string file)
    {
        using var scene = new MediaScene();
        string path;
        if (file == "truncated")
        {
            var whole = _files.Video("whole.mp4", 64, 36);
            path = Path.Combine(_files.Folder, "truncated.mp4");
            var bytes = File.ReadAllBytes(whole);
            // Keeps the first third of the bytes, rounded down.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
        }
        else path = _files.Text("broken.mp4", "no frames in here");
        scene.Pick(video: true, path);
        var shown = new List<string>();
        // The condition also records the loading text at each check, so a success message that
        // showed briefly before the failure would be caught below.
        scene.Until(() => { shown.Add(scene.Loading); return scene.Loading == UploadMedia.FailedText; }, "the failure shows");
        Assert.DoesNotContain(UploadMedia.SuccessText, shown);
        scene.Host.Frame();
        Assert.Empty(scene.Placed);
        Assert.Null(scene.Media.SelectedObject);
        Assert.False(scene.Media.IsDraging);
        // The failure text clears itself after about a second, so slightly more than that is
        // allowed to pass.
        scene.Host.Seconds(1.05f);
        Assert.Equal("", scene.Loading);
    }

    [Fact]
    public void Without_ffmpeg_a_picked_video_fails_to_load_and_nothing_stays()
    {
        // Registers video tools with neither program given. The test is therefore a plain Fact
        // that runs on machines without ffmpeg, and the file's content does not matter.
        using var scene = new MediaScene(services: r => r.Services.Register(new VideoTools(null, null)));
        scene.Pick(video: true, _files.Text("clip.mp4", "whatever"));
        scene.Until(() => scene.Loading == UploadMedia.FailedText, "the failure shows");
        scene.Host.Frame();
        Assert.Empty(scene.Placed);
    }
}
