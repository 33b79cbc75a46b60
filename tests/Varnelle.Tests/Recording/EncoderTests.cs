/*
 * Tests the encoder that feeds window frames to ffmpeg, mostly by making short real videos and
 * reading them back. A test starts an encoder, pushes frames under slot numbers, and ends with
 * Finish, whose argument is the length in frames and whose result tells success or the error.
 * Other tests add a microphone's sound, provoke failures to see that no file stays behind, or
 * check the computed size and the ffmpeg arguments without encoding.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Recording;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Recording;

public class EncoderTests
{
    const int W = 64, H = 48;
    /// <summary>
    /// Looked up once and shared; where ffmpeg is missing, the tests that use it fail instead of
    /// being skipped.
    /// </summary>
    static readonly FfmpegTool Tool = FfmpegTool.Find("ffmpeg") ?? throw new InvalidOperationException("the tests need ffmpeg on the PATH");

    /// <summary>A frame of one colour with a white band in its bottom row, as GL reads it (bottom row first).</summary>
    static byte[] Frame(byte r, byte g, byte b)
    {
        var pixels = new byte[W * H * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // The first 64 * 4 * 8 = 2048 bytes are eight full rows, deep enough for the white to
            // survive lossy encoding where the tests sample it.
            var bottom = i < W * 4 * 8;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = bottom ? ((byte)255, (byte)255, (byte)255, (byte)255) : (b, g, r, (byte)255); // BGRA, as the window is read
        }
        return pixels;
    }

    /// <summary>
    /// With a limit of 720 the 64 x 48 picture is not scaled, so tests can probe the video at the
    /// coordinates of the pushed frame.
    /// </summary>
    static FfmpegEncoder Start(FfmpegTool tool, string output) =>
        FfmpegEncoder.Start(tool, VideoFormat.For(W, H, 720, 30, 400_000), output, NullLogger.Instance);

    /// <summary>
    /// Only slots 0 and 6 are pushed and the end is 15, so the encoder has to repeat pictures: red
    /// fills frames 0 to 5, blue 6 to 14, 15 in all.
    /// </summary>
    [Theory]
    [InlineData("libx264", "h264")]
    [InlineData("mpeg4", "mpeg4")]
    public async Task A_frame_stands_until_the_next_ones_number_so_the_video_keeps_the_clocks_pace(string codec, string expected)
    {
        using var dir = new TempFolder();
        var output = dir.File("out.mp4");
        // The first case takes whatever codec was found for this ffmpeg, which may not be libx264;
        // the second forces mpeg4. The expected name below follows the same choice.
        var encoder = Start(new FfmpegTool(Tool.Executable, codec == "libx264" ? Tool.VideoCodec : codec), output);
        Assert.True(encoder.TryPush(0, Frame(255, 0, 0)));
        Assert.True(encoder.TryPush(6, Frame(0, 0, 255)));
        var result = await encoder.Finish(15).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(result.Succeeded, result.Error);
        var stream = VideoProbe.Read(output);
        Assert.Equal(Tool.VideoCodec == "libx264" ? expected : "mpeg4", stream.Codec);
        Assert.Equal(15, stream.Frames);
        var red = VideoProbe.Frame(output, 5, dir.File("5.png"));
        var blue = VideoProbe.Frame(output, 6, dir.File("6.png"));
        Assert.True(red.GetPixel(W / 2, H / 2).R > 0.7f && blue.GetPixel(W / 2, H / 2).B > 0.7f, "frames 0-5 are the first picture, 6 on the second");
        // Row 2 must fall in the white band and row 45 in the red, where green is low. Checking
        // both ends catches a picture that was not flipped or was flipped twice.
        Assert.True(red.GetPixel(W / 2, 2).G > 0.7f, "the rows GL reads first are the bottom of the picture");
        Assert.True(red.GetPixel(W / 2, H - 3).G < 0.3f, "the picture is upside down");
    }

    [Fact]
    public async Task A_full_disk_fails_the_recording_and_removes_what_was_written()
    {
        if (!File.Exists("/dev/full")) return; // needs a device that answers every write with "no space"
        using var dir = new TempFolder();
        var output = dir.File("Record.mp4.recording");
        // The encoder writes through the link into the device, so running out of space needs no
        // disk to be filled.
        File.CreateSymbolicLink(output, "/dev/full");
        var encoder = Start(Tool, output);
        for (var slot = 0; slot < 30; slot++) encoder.TryPush(slot, Frame(10, 200, 10));
        var result = await encoder.Finish(30).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(result.Succeeded);
        Assert.Equal("the disk is full", result.Error);
        // File.Exists looks through the link to its target, while the directory listing sees the
        // link's own entry; both must be gone.
        Assert.False(File.Exists(output) || Directory.GetFileSystemEntries(dir.Path).Contains(output));
        // The clean-up has to remove the link and leave the device it points to.
        Assert.True(File.Exists("/dev/full"));
    }

    /// <summary>
    /// The three inputs are a tone that lasts, one that stops after 0.7 seconds and a device that
    /// does not open. In each case the recording must succeed with an aac track of the picture's
    /// full length, so a lack of sound may not shorten or fail the video.
    /// </summary>
    [Theory]
    [InlineData("lavfi:sine=frequency=440:sample_rate=48000", true)]
    [InlineData("lavfi:sine=frequency=440:sample_rate=48000:duration=0.7", true)] // a microphone that stops early
    [InlineData("alsa:no-such-device", false)] // one that never starts
    public async Task The_microphones_sound_goes_into_the_same_mp4_as_aac_and_lasts_as_long_as_the_picture(string input, bool toneHeard)
    {
        using var dir = new TempFolder();
        var output = dir.File("out.mp4");
        using var microphone = new MicrophoneCapture(VoiceInput.Sources(input), "ffmpeg", NullLogger.Instance);
        // The microphone is already on, as it is while the voice chat uses it, so a slow start of ffmpeg does not decide the test.
        var started = new ManualResetEventSlim();
        using var listening = microphone.Listen(_ => started.Set());
        // The broken device is not waited for, since it delivers nothing that would set the event.
        if (toneHeard) Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the microphone did not start");
        // A sound is expected even from the broken device: here its failure shows only as a track
        // without the tone.
        var sound = RecordingSound.TryStart(microphone, NullLogger.Instance);
        Assert.NotNull(sound);
        var encoder = FfmpegEncoder.Start(Tool, VideoFormat.For(W, H, 720, 30, 400_000), output, NullLogger.Instance, sound);
        // The picture is drawn at the pace of the clock, as in the window.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var slot = 0; slot < 45; slot++)
        {
            // Slot 44 is pushed no sooner than about 1.47 seconds in. Pushing the frames at once
            // would end the recording before the microphone had delivered that much sound.
            Assert.True(SpinWait.SpinUntil(() => clock.Elapsed.TotalSeconds >= slot / 30.0, TimeSpan.FromSeconds(60)));
            encoder.TryPush(slot, Frame((byte)(slot * 5), 0, 0));
        }
        var result = await encoder.Finish(45).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(result.Succeeded, result.Error);
        var (codec, seconds, samples) = VideoProbe.Sound(output);
        Assert.Equal("aac", codec);
        Assert.InRange(seconds, 1.4, 1.6); // the picture's 45 frames at 30 a second
        // Where the tone begins depends on how fast the microphone starts; somewhere a fifth of a second holds it.
        var windows = Enumerable.Range(0, samples.Length / 4800 - 1).Select(i => samples.AsSpan(i * 4800, 9600).ToArray());
        // The windows are 9600 samples long and start every 4800, so they overlap by half and a
        // tone across a border is still caught. For 72000 samples that makes 14, the last ending
        // exactly at the end.
        Assert.Equal(toneHeard, windows.Any(w => Voice.Tone.Holds(w, 440)));
        Assert.False(Directory.Exists(Path.GetDirectoryName(sound!.PipePath)), "the sound's private folder is left behind");
    }

    [Fact]
    public async Task A_recording_stopped_before_any_frame_leaves_no_file()
    {
        using var dir = new TempFolder();
        var output = dir.File("Record.mp4.recording");
        // Finish is called with a length of 3 but no picture to repeat, so it must report an error
        // and not make an empty video.
        var result = await Start(Tool, output).Finish(3).WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(result.Succeeded);
        Assert.Equal("no frame was drawn while recording", result.Error);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void A_missing_ffmpeg_is_found_missing()
    {
        using var dir = new TempFolder();
        Assert.Null(FfmpegTool.Find(dir.File("ffmpeg")));
    }

    [Theory]
    [InlineData(960, 640, 720, 720, 480)]
    [InlineData(518, 921, 720, 518, 920)] // odd sides are made even
    [InlineData(1080, 2160, 720, 720, 1440)]
    [InlineData(1081, 1921, 720, 720, 1278)]
    [InlineData(300, 300, 720, 300, 300)]
    [InlineData(1280, 720, 480, 480, 270)] // a smaller limit from the recorder's setup
    public void The_video_keeps_the_windows_aspect_at_no_more_than_the_width_limit_with_even_sides(int w, int h, int limit, int width, int height)
    {
        // For 1081 x 1921 the scale 720 / 1081 gives a height of about 1279.5, which goes down to
        // the even 1278. A window narrower than the limit, such as 300, is not enlarged.
        var f = VideoFormat.For(w, h, limit, 30, 1_000_000);
        Assert.Equal((w, h, width, height), (f.InputWidth, f.InputHeight, f.Width, f.Height));
    }

    [Fact]
    public void Ffmpeg_gets_each_value_as_an_argument_of_its_own()
    {
        // The path holds spaces and a semicolon; it must come out as one unchanged element, which
        // a command line put together as text would split.
        var args = FfmpegEncoder.Arguments(Tool, VideoFormat.For(960, 640, 720, 30, 1_000_000), "/tmp/a b; rm -rf x.mp4");
        Assert.Equal("/tmp/a b; rm -rf x.mp4", args[^1]);
        Assert.Equal("vflip,scale=720:480:flags=bicubic", args[args.IndexOf("-vf") + 1]);
        // The search starts at -vf because options ahead of an input describe that input; the
        // pixel format meant here is the output's.
        Assert.Equal("yuv420p", args[args.IndexOf("-pix_fmt", args.IndexOf("-vf")) + 1]);
        Assert.DoesNotContain("-c:a", args);
        var withSound = FfmpegEncoder.Arguments(Tool, VideoFormat.For(960, 640, 720, 30, 1_000_000), "/tmp/x.mp4", "/tmp/s d/sound.pcm");
        // The picture is an input too, so the last -i is the one that belongs to the sound.
        Assert.Equal("/tmp/s d/sound.pcm", withSound[withSound.LastIndexOf("-i") + 1]);
        Assert.Equal("aac", withSound[withSound.IndexOf("-c:a") + 1]);
    }
}
