using System.Numerics;
using Varnelle.App.Media;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests.Media;

public sealed class VideoMediaTests : IDisposable
{
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    [FfmpegTheory]
    [InlineData(64, 36, 1, 0.5625f, 0.15f, 0.3f)]
    [InlineData(36, 64, 0.5625f, 1, 0.3f, 0.15f)]
    public void A_picked_video_is_placed_like_a_picture_plays_once_prepared_and_takes_its_shape(int w, int h, float sx, float sy, float bx, float by)
    {
        using var scene = new MediaScene();
        scene.Media.OpenVideoGallery();
        Assert.Equal(UploadMedia.LoadingVideoText, scene.Loading);
        scene.Until(() => scene.Gallery.Picks.Count == 1, "the gallery is asked");
        Assert.Equal(("video", "Select a video", "video/*"), (scene.Gallery.Picks[0].Kind, scene.Gallery.Picks[0].Title, scene.Gallery.Picks[0].Mime));
        scene.Gallery.Answer(_files.Video("clip.mp4", w, h));
        scene.Until(() => scene.Runtime.Find("Video2019/07/04 03:25:09") is not null, "the video is placed");
        var video = scene.Runtime.Find("Video2019/07/04 03:25:09")!;
        Assert.Equal(UploadMedia.SuccessText, scene.Loading);
        var player = video.GetComponent<VideoPlayer>()!;
        scene.Until(() => player.IsPlaying && player.Frame >= 0, "the video plays");

        Assert.True(Vector3.Distance(scene.Media.PlacementPoint(), video.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Normalize(scene.Camera.Transform.Position - video.Transform.Position), video.Transform.Forward) < 1e-3f);
        Assert.Equal(new Vector3(sx, sy, 1), video.Transform.LocalScale);
        var button = video.Transform.Find("PlayButton")!;
        Assert.Equal(new Vector3(bx, by, 1), button.LocalScale);
        var screen = video.Transform.Find("Screen")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(player.Texture, screen.Material!.MainTexture);
        var caption = button.SceneObject.GetComponentInChildren<TextMesh3D>()!;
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

    [FfmpegFact]
    public void A_video_that_cannot_be_prepared_is_taken_away_and_the_load_fails()
    {
        using var scene = new MediaScene();
        scene.Pick(video: true, _files.Text("broken.mp4", "no frames in here"));
        scene.Until(() => scene.Loading == UploadMedia.FailedText, "the failure shows");
        scene.Host.Frame();
        Assert.Empty(scene.Placed);
        Assert.Null(scene.Media.SelectedObject);
        Assert.False(scene.Media.IsDraging);
        scene.Host.Seconds(1.05f);
        Assert.Equal("", scene.Loading);
    }

    [Fact]
    public void Without_ffmpeg_a_picked_video_fails_to_load_and_nothing_stays()
    {
        using var scene = new MediaScene(services: r => r.Services.Register(new VideoTools(null, null)));
        scene.Pick(video: true, _files.Text("clip.mp4", "whatever"));
        scene.Until(() => scene.Loading == UploadMedia.FailedText, "the failure shows");
        scene.Host.Frame();
        Assert.Empty(scene.Placed);
    }
}
