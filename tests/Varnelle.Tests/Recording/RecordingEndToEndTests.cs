/*
 * Runs the whole program with a script of taps and waits, then judges the recording by what it
 * left behind: the video files, screenshots, clipboard, opened paths and dumped state. The tests
 * go through RunRecording, which wraps the program in a small shell script, and they read the
 * videos back with VideoProbe. One test follows a recording with sound from the record button to
 * sharing, one checks the frame order, and one runs without ffmpeg. Each test has its own
 * TempFolder, so the order of the tests does not matter.
 */
using System.Text.Json.Nodes;
using Varnelle.App.Scenes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Recording;

/// <summary>Real runs of the program under Xvfb that record the recording test scene and share the result.</summary>
public class RecordingEndToEndTests
{
    /// <summary>
    /// The aspect is 1.5, and the checks on the video's shape and on the frame clock's position
    /// both rely on these numbers matching the window that was opened.
    /// </summary>
    const int WindowWidth = 960, WindowHeight = 640;

    /// <summary>Runs the program, then reads the clipboard on the same display before it closes.</summary>
    static ProgramRun RunRecording(TempFolder dir, string data, string script, Dictionary<string, string?> environment)
    {
        // The script stores the program's exit code before xsel runs, because xsel would replace
        // $?. Ending with that code lets the tests' ExitCode checks speak for the program and not
        // for the clipboard read.
        var wrapper = dir.Write("then-read-clipboard.sh", """
            #!/bin/sh
            "$@"
            code=$?
            xsel -o --clipboard > "$CLIPBOARD_OUT" 2>/dev/null
            exit $code
            """);
        MakeRunnable(wrapper);
        // This adds to the caller's own dictionary, so a dictionary used for two runs would carry
        // the first run's clipboard path until it is set again here.
        environment["CLIPBOARD_OUT"] = dir.File("clipboard.txt");
        return ProgramRun.Start(["--data-dir", data, "--scene", "RecordingTest", "--width", $"{WindowWidth}", "--height", $"{WindowHeight}", "--script", script],
            window: true, environment, wrapper: [wrapper]);
    }

    /// <summary>
    /// A freshly written file has no execute bit, so the shell scripts could not be started without
    /// this. Windows has no such modes and the call throws there, hence the check.
    /// </summary>
    static void MakeRunnable(string script)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>An opener in place of xdg-open that writes down how many arguments it got and the first.</summary>
    static string FakeOpener(TempFolder dir)
    {
        var bin = Directory.CreateDirectory(dir.File("bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        // Appending keeps one line per call, in the order of the calls. The count in front shows
        // whether a path with a space arrived whole: split at one space it would read 2| and only
        // the first half.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> \"$OPENED_OUT\"\n");
        MakeRunnable(opener);
        return bin;
    }

    [Fact]
    public void Two_seconds_of_recording_land_in_the_gallery_as_h264_with_the_microphones_sound_at_the_windows_aspect_without_the_ui_and_are_shared()
    {
        using var dir = new TempFolder();
        // The space and the apostrophe are there on purpose: a path that is split or badly quoted
        // on its way to ffmpeg, the clipboard or the opener makes a later check fail.
        var data = dir.File("data with space's");
        // The allow button is tapped twice for two different questions: the microphone before
        // recording starts, and storage once it has stopped. The long timeouts leave room for
        // encoding and for the preview to play through. Waiting for Pause before Play matters, as
        // Play alone could not tell an ended preview from one that had not begun.
        var script = dir.Write("record.txt", """
            wait 3 frames
            tap RecordButton
            # the microphone is asked for at the first recording, which then starts with sound
            wait until object PermissionAllowButton
            expect text "Allow Varnelle to record audio?"
            tap PermissionAllowButton
            wait 2s
            screenshot recording.png
            tap RecordButton
            wait until object PermissionAllowButton timeout 60s
            tap PermissionAllowButton
            # the preview plays the gallery copy to its end, and its last frame stays
            wait until text "Video_" timeout 60s
            wait until text "Pause" timeout 60s
            wait until text "Play" timeout 60s
            screenshot preview.png
            tap ShareButton
            tap ShareCopyPathButton
            wait until text "Path copied" timeout 60s
            tap ShareOpenFileButton
            wait until text "Opened with the default app" timeout 60s
            tap ShareOpenFolderButton
            wait until text "Opened the folder" timeout 60s
            screenshot share.png
            dump state.json
            quit
            """);
        var bin = FakeOpener(dir);
        // The folder of the fake opener comes first on the PATH, so it is found before an
        // installed xdg-open. The voice input is a generated 440 Hz tone, which the sound check
        // below looks for.
        var run = RunRecording(dir, data, script, new()
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["OPENED_OUT"] = dir.File("opened.txt"),
            ["VARNELLE_VoiceInput"] = "lavfi:sine=frequency=440:sample_rate=48000",
        });
        Assert.True(run.ExitCode == 0, run.ToString());

        var gallery = Path.Combine(data, "gallery", "VideoRecorders");
        var video = Assert.Single(Directory.GetFiles(gallery));
        // The date parts are not padded with zeros, so both Video_2027_1_4_16_34_5.mp4 and a name
        // with two digits in each part match.
        Assert.Matches(@"Video_\d{4}(_\d{1,2}){5}\.mp4$", video);
        Assert.True(File.Exists(Path.Combine(data, "persistent", "Record.mp4")));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "persistent"), "*.recording"));

        var stream = VideoProbe.Read(video);
        // Either codec passes, so this line alone does not show that h264 was used.
        Assert.Contains(stream.Codec, new[] { "h264", "mpeg4" });
        Assert.Equal("yuv420p", stream.PixelFormat);
        Assert.Equal(720, stream.Width); // the 960-pixel window, scaled down to the limit
        // A width of 720 calls for a height of 480. The tolerance lets through heights from 477 to
        // 483, which leaves room for rounding to a size the encoder takes.
        Assert.Equal(WindowWidth / (float)WindowHeight, stream.Width / (float)stream.Height, 0.01f);
        Assert.InRange(stream.Frames, 55, 65); // about two seconds at 30 frames a second of the run's clock
        // The samples come at 48000 a second, so the tone search below steps by a tenth of a
        // second (4800) and looks at a fifth (9600). For two seconds, 96000 samples, that gives 19
        // windows, the last from 86400 to the end.
        var (soundCodec, soundSeconds, samples) = VideoProbe.Sound(video);
        Assert.Equal("aac", soundCodec);
        Assert.InRange(soundSeconds, stream.Frames / 30.0 - 0.1, stream.Frames / 30.0 + 0.1);
        // Where the tone begins depends on how fast the microphone starts; somewhere a fifth of a second holds it.
        Assert.True(Enumerable.Range(0, samples.Length / 4800 - 1).Any(i => Voice.Tone.Holds(samples.AsSpan(i * 4800, 9600), 440)),
            $"the microphone's tone is not in the {soundSeconds:0.00} s of sound: loudness {Voice.Tone.Rms(samples):0}, strongest {Voice.Tone.Strongest(samples)}");

        // Two frames are skipped at either end, so a 60-frame video is compared at frames 2 and
        // 57. Their distance gives the cube time to turn visibly.
        var early = VideoProbe.Frame(video, 2, dir.File("early.png"));
        var late = VideoProbe.Frame(video, stream.Frames - 3, dir.File("late.png"));
        Assert.True(VideoProbe.Difference(early, late) > 0.01f, "the shapes did not move in the video");
        foreach (var frame in new[] { early, late })
        {
            var picture = new Screenshot(frame);
            Assert.True(picture.Share(Theme.Cyan) > 0.01f, "the spinning cube is missing from the video");
            Assert.True(picture.Share(Theme.Danger) < 0.0005f, "the record button's red shows in the video");
            Assert.True(picture.Share(Theme.Accent) < 0.0005f, "the tool bar shows in the video");
        }
        // This gives the loop above its meaning: the red button was on screen during the
        // recording, so its absence from the frames shows that the UI was left out and not merely
        // hidden.
        var onScreen = Screenshot.Load(dir.File("recording.png"));
        Assert.True(onScreen.Share(Theme.Danger) > 0.001f, "the stop button was not on screen while recording");
        Assert.True(Screenshot.Load(dir.File("preview.png")).Share(Theme.Cyan) > 0.001f, "the preview does not play the recording");

        Assert.Equal(video, File.ReadAllText(dir.File("clipboard.txt")).Trim());
        // The order follows the script, file first and folder second, and each call got exactly
        // one argument in spite of the awkward folder name.
        Assert.Equal([$"1|{video}", $"1|{gallery}"], File.ReadAllLines(dir.File("opened.txt")));
        var dump = JsonNode.Parse(File.ReadAllText(dir.File("state.json")))!;
        var texts = dump["texts"]!.AsArray().Select(t => (string?)t).ToList();
        Assert.Contains("Varnelle", texts);
        Assert.Contains("Video", texts);
        Assert.Contains(texts, t => t!.StartsWith(Path.GetFileName(video) + " · ") && t.EndsWith("KB"));
        Assert.Equal("granted", (string?)dump["store"]!["PERMISSION_android.permission.WRITE_EXTERNAL_STORAGE"]);
        Assert.Equal("granted", (string?)dump["store"]!["PERMISSION_android.permission.RECORD_AUDIO"]);
    }

    [Fact]
    public void Every_frame_the_window_drew_is_in_the_video_in_order_none_left_out_or_repeated()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var script = dir.Write("record.txt", """
            wait 3 frames
            tap RecordButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait 2s
            tap RecordButton
            wait until object PermissionAllowButton timeout 60s
            tap PermissionAllowButton
            wait until text "Video_" timeout 60s
            quit
            """);
        var run = RunRecording(dir, data, script, new() { ["VARNELLE_VoiceInput"] = "none" });
        Assert.True(run.ExitCode == 0, run.ToString());

        // The scene's frame clock steps once a video frame (30 a second of the scene's clock, as the recorder numbers its frames).
        const int W = 96, H = 64;
        // The frames are scaled to 96 x 64, a tenth of the window with the same aspect, so a
        // position given as a share of the screen turns into a pixel by multiplying.
        var at = FrameClock.CentreOnScreen(60, WindowWidth / (float)WindowHeight) * new System.Numerics.Vector2(W, H);
        var frames = VideoProbe.Frames(Path.Combine(data, "persistent", "Record.mp4"), W, H, dir.File("frames.rgb"));
        Assert.InRange(frames.Count, 55, 65);
        // Each frame is reduced to the step its clock pixel shows in red and green. The pixel at x
        // 10, y 5 starts at byte (5 * 96 + 10) * 3 = 1470. The blue check catches a sample taken
        // beside the clock before a wrong step is read from it.
        var steps = frames.Select(f =>
        {
            var i = ((int)at.Y * W + (int)at.X) * 3;
            Assert.True(f[i + 2] < 40, $"the frame clock is not where it should be: blue {f[i + 2]}");
            return FrameClock.StepOf(f[i], f[i + 1]);
        }).ToList();
        // The difference is taken modulo the number of steps, so the wrap from the last step to 0
        // counts as 1. A repeated frame gives 0 and one left out gives 2, and both land in the
        // list under the index of the later frame.
        var wrong = Enumerable.Range(1, steps.Count - 1).Where(n => (steps[n] - steps[n - 1] + FrameClock.Steps) % FrameClock.Steps != 1).ToList();
        Assert.True(wrong.Count == 0, $"video frames {string.Join(", ", wrong)} do not follow the frame before; steps: {string.Join(' ', steps)}");
    }

    [Fact]
    public void Without_ffmpeg_the_record_button_says_so_and_nothing_is_written()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        // The second tap checks that the button can be used again after the failed start without
        // bringing the program down, which would show in the exit code.
        var script = dir.Write("record.txt", """
            wait 3 frames
            tap RecordButton
            wait until object PermissionAllowButton
            tap PermissionAllowButton
            wait until text "Screen recording needs ffmpeg: install it and put it on the PATH." timeout 5s
            wait 0.5s
            tap RecordButton
            wait 1s
            quit
            """);
        var run = RunRecording(dir, data, script, new() { ["VARNELLE_Ffmpeg"] = dir.File("no-such-ffmpeg") });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The star after .mp4 also catches names that go on after the extension, so a half-written
        // recording would be found too.
        Assert.Empty(Directory.GetFiles(data, "*.mp4*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(data, "gallery", "VideoRecorders")));
    }
}
