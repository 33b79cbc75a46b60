/*
 * Checks VideoPlayer against real clips decoded by ffmpeg, and its error events for sources it
 * cannot play. Player makes a component and counts its events into the fields, which start fresh
 * because xUnit builds a new instance of the class for each test; the clips are shared through the
 * class fixture. Two clocks matter here: the decoder runs in real time, while the player's time
 * moves only with host frames. Until runs frames as it waits, and WaitReal waits without them, so
 * a test can let the decoder get ahead or exit while playback time stands still.
 */
using System.Diagnostics;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Testing;

namespace Varnelle.Engine.Tests;

public sealed class VideoPlayerTests(VideoClips clips) : IClassFixture<VideoClips>, IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    readonly TestRuntime _t = new();
    readonly List<string> _errors = new();
    int _prepared;
    int _loops;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The URL and looping are set in the set-up callback, and the handlers are attached before the
    /// caller prepares or plays, so no event from those calls is missed.
    /// </summary>
    VideoPlayer Player(string url, bool loop = false)
    {
        var player = _t.Runtime.CreateObject("Video").AddComponent<VideoPlayer>(v => { v.Url = url; v.IsLooping = loop; });
        player.Prepared += _ => _prepared++;
        player.ErrorReceived += (_, e) => _errors.Add(e);
        player.LoopPointReached += _ => _loops++;
        return player;
    }

    /// <summary>Runs frames until the condition holds; the decoder works in real time, so the limit is real time too.</summary>
    void Until(Func<bool> condition, string what) => FrameWait.Until(_t.Host.Frame, condition, what, wake: _t.Runtime.MainThread.WaitForWork);

    /// <summary>Waits in real time without running frames, so the runtime clock stands still.</summary>
    static void WaitReal(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, Limit), $"timed out waiting until {what}");

    /// <summary>
    /// GetProcessById throws ArgumentException when no running process has the id, which here
    /// counts as having ended.
    /// </summary>
    static bool Exited(int pid)
    {
        try { return Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return true; }
    }

    /// <summary>
    /// The limits are loose because the clip is encoded with loss, so pure red and blue do not come
    /// back exactly.
    /// </summary>
    static bool IsRed(Color c) => c.R > 0.8f && c.B < 0.2f;
    static bool IsBlue(Color c) => c.B > 0.8f && c.R < 0.2f;

    [FfmpegFact]
    public void Prepare_reads_size_and_rate_and_raises_the_prepared_event_once()
    {
        var player = Player(clips.RedThenBlue);
        player.Prepare();
        Until(() => player.IsPrepared, "prepared");
        // Two more frames give a second prepared event the chance to show before the count is
        // checked.
        _t.Host.Frames(2);
        Assert.Equal(1, _prepared);
        Assert.Empty(_errors);
        Assert.Equal((32, 24), (player.Width, player.Height));
        Assert.Equal(10, player.FrameRate, 3);
        // Six frames at 10 per second last 0.6 seconds.
        Assert.Equal(0.6, player.Length, 2);
        Assert.Equal((32, 24), (player.Texture!.Width, player.Texture.Height));
        Assert.False(player.IsPlaying);
        // The frame number is -1 until a first picture shows; frame 0 is already a picture.
        Assert.Equal(-1, player.Frame);
    }

    [FfmpegFact]
    public void Frame_i_is_shown_i_over_the_frame_rate_after_the_first_and_the_texture_follows()
    {
        var player = Player(clips.RedThenBlue);
        var surface = new Material(_t.Runtime.Shaders.Find(ShaderLibrary.UnlitTexture)!);
        player.TargetRenderer = player.SceneObject.AddComponent<MeshRenderer>(m => m.Material = surface);
        player.Play(); // prepares first
        Until(() => player.Frame == 0, "the first frame shows");
        Assert.Same(player.Texture, surface.MainTexture);
        Assert.True(IsRed(player.Texture!.GetPixel(16, 12)));
        var version = player.Texture.Version;

        // The next frame must be decoded before host frames are counted. Otherwise a slow decoder
        // would stretch the count of six below and the test would depend on the machine's speed.
        WaitReal(() => player.FramesReady >= 2, "the decoder is ahead");
        var frames = 0;
        while (player.Frame == 0) { _t.Host.Frame(); frames++; }
        Assert.Equal(6, frames); // 0.1 s at 60 frames a second
        Assert.Equal(1, player.Frame);
        Assert.True(player.Texture.Version > version, "the texture was not updated in place");

        // Frames 0 to 2 are red and 3 to 5 blue, so from frame 4 on the centre pixel must be blue.
        Until(() => player.Frame >= 4, "a blue frame shows");
        Assert.True(IsBlue(player.Texture.GetPixel(16, 12)));
    }

    [FfmpegFact]
    public void Pause_ends_the_decoder_and_holds_the_frame_and_play_goes_on_from_the_next()
    {
        var player = Player(clips.RedThenBlue);
        player.Play();
        Until(() => player.Frame >= 1, "playing");
        // Read while the decoder runs, because the id is needed after the pause to see that the
        // process has gone.
        var pid = player.DecoderProcessId!.Value;
        player.Pause();
        var held = player.Frame;
        Assert.False(player.IsPlaying);
        WaitReal(() => Exited(pid), "the paused decoder's process ends");
        // Frames go on running after the pause, so a player that still followed the clock would
        // leave the held frame.
        FrameWait.For(_t.Host.Frame, 60);
        Assert.Equal(held, player.Frame);

        player.Play();
        Until(() => player.Frame > held, "playing again");
        // Playing again needs a new decoder, which must go on at the next frame, neither repeating
        // the held one nor starting over.
        Assert.Equal(held + 1, player.Frame);
    }

    [FfmpegFact]
    public void Without_looping_the_end_stops_playback_once_on_the_last_frame()
    {
        var player = Player(clips.RedThenBlue);
        player.Play();
        Until(() => player.Frame >= 0, "playing");
        Until(() => !player.IsPlaying, "the end");
        // Thirty frames are half a second at 60 a second, time enough for a wrongly repeated end
        // event or a restart to show.
        _t.Host.Frames(30);
        Assert.Equal(1, _loops);
        // Frames count from 0, so the last of six is 5.
        Assert.Equal(5, player.Frame);
        Assert.True(IsBlue(player.Texture!.GetPixel(16, 12)));
        Assert.Empty(_errors);

        player.Play();
        // The player stood on frame 5, so seeing frame 0 proves that Play after the end starts
        // over.
        Until(() => player.IsPlaying && player.Frame == 0, "a replay from the start");
    }

    [FfmpegFact]
    public void A_looping_video_starts_over_after_its_last_frame_and_keeps_playing()
    {
        var player = Player(clips.RedThenBlue, loop: true);
        player.Play();
        var sequence = new List<long>();
        // Several host frames show the same video frame, so a number is noted only when it
        // changes. The wait goes on past frame 0 of a later round, so there is something after the
        // first 5.
        Until(() =>
        {
            if (player.Frame >= 0 && (sequence.Count == 0 || sequence[^1] != player.Frame)) sequence.Add(player.Frame);
            return _loops >= 2 && player.Frame >= 1;
        }, "two loops");
        Assert.True(player.IsPlaying);
        // For 0,1,2,3,4,5,0 this gives 6, the place just after the first round. If frame 5 was
        // never seen, IndexOf gives -1 and restart is 0, which the next check refuses, printing
        // the sequence.
        var restart = sequence.IndexOf(5) + 1;
        Assert.True(restart > 0 && restart < sequence.Count, string.Join(",", sequence));
        Assert.Equal(0, sequence[restart]);
        Assert.Equal(sequence.Take(restart), sequence.Take(restart).Order());
    }

    [FfmpegFact]
    public void Destroying_the_player_ends_its_decoder()
    {
        // Looping, so the clip's end would not stop playback and the exit seen below comes from
        // the destruction.
        var player = Player(clips.RedThenBlue, loop: true);
        player.Play();
        Until(() => player.Frame >= 0, "playing");
        var pid = player.DecoderProcessId!.Value;
        _t.Runtime.Destroy(player.SceneObject);
        _t.Host.Frame();
        WaitReal(() => Exited(pid), "the decoder's process ends");
    }

    public static TheoryData<string, string> BadSources => new()
    {
        { "", "no video URL is set" },
        { "ftp://127.0.0.1/clip.mp4", "must be a file path" },
        { "concat:a.mp4|b.mp4", "must be a file path" },
        { "clips/relative.mp4", "must be a file path" },
        { "file:///no/such/folder/clip.mp4", "cannot find the video" },
    };

    /// <summary>
    /// A plain theory, so it also runs on machines without ffmpeg; the source must therefore be
    /// judged before the tools are looked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_source_that_is_not_a_local_file_or_web_address_is_an_error_event(string url, string message)
    {
        var player = Player(url);
        player.Prepare();
        _t.Host.Frames(2);
        Assert.Contains(message, Assert.Single(_errors));
        Assert.False(player.IsPrepared);
        Assert.Equal(0, _prepared);
    }

    [FfmpegFact]
    public void A_file_that_is_not_a_video_is_an_error_event_and_playing_it_does_nothing()
    {
        var path = Path.Combine(clips.Folder, "not-a-video.mp4");
        File.WriteAllText(path, "these are not the frames you are looking for");
        var player = Player("file://" + path);
        player.Play();
        Until(() => _errors.Count > 0, "an error");
        _t.Host.Frames(5);
        Assert.Contains("not-a-video.mp4", Assert.Single(_errors));
        Assert.False(player.IsPrepared || player.IsPlaying);
        Assert.Equal(0, _prepared);
    }

    [Fact]
    public void Without_ffmpeg_preparing_reports_that_video_needs_it()
    {
        // Registered before the player prepares, so the test acts as a machine without the tools
        // even where ffmpeg is installed.
        _t.Runtime.Services.Register(new VideoTools(null, null));
        var path = Path.Combine(_t.DataDir, "clip.mp4");
        // The file has to exist, or the error could be about a missing video instead of the
        // missing tools.
        File.WriteAllBytes(path, [0, 0, 0, 0x18]);
        var player = Player(path);
        player.Play();
        _t.Host.Frames(2);
        Assert.Equal("video needs ffmpeg on the PATH", Assert.Single(_errors));
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The longer side is brought down to the limit and the other follows in proportion: 1920 to
    /// 1280 is two thirds, so 1080 becomes 720. A picture within the limit is not enlarged, and
    /// 4000 x 10 gives a height of 3.2, which becomes 3.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 1280, 720)]
    [InlineData(1080, 1920, 1280, 720, 1280)]
    [InlineData(640, 480, 1280, 640, 480)]
    [InlineData(4000, 10, 1280, 1280, 3)]
    public void Large_pictures_are_decoded_smaller_keeping_their_shape(int w, int h, int limit, int dw, int dh) =>
        Assert.Equal((dw, dh), VideoPlayer.PictureSize(w, h, limit));
}
