/*
 * Follows a microphone setting to captured samples: the setting becomes a list of ffmpeg inputs to
 * try in order, a MicrophoneCapture runs ffmpeg on them and hands frames to its listeners, and a
 * failure becomes a readable reason. The tests of settings and error text work on plain values.
 * Those marked FfmpegFact start a capture and poll for up to 60 s, since frames and failures
 * arrive while the test waits.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Voice;

public class MicrophoneCaptureTests
{
    [Theory]
    [InlineData("default", "pulse default|alsa default")]
    [InlineData("none", "")]
    [InlineData("alsa:hw:1,0", "alsa hw:1,0")]
    [InlineData("lavfi:sine=frequency=440", "lavfi sine=frequency=440")]
    [InlineData("alsa_input.usb-mic", "pulse alsa_input.usb-mic|alsa alsa_input.usb-mic")]
    public void The_setting_names_the_inputs_to_try_in_order(string setting, string expected)
    {
        // Reduces a source to its format, the argument after -f, and its input name, the last
        // argument. An empty list joins to an empty string, as the "none" case expects.
        var sources = VoiceInput.Sources(setting).Select(s =>
        {
            var i = s.InputArguments.ToList();
            return i[i.IndexOf("-f") + 1] + " " + i[^1];
        });
        Assert.Equal(expected, string.Join("|", sources));
    }

    [Fact]
    public void A_sound_file_is_read_in_a_loop_at_its_own_pace_and_a_value_that_ffmpeg_would_take_as_an_option_is_refused()
    {
        using var dir = new TempFolder();
        var file = dir.Write("voice.wav", "");
        var source = Assert.Single(VoiceInput.Sources(file));
        // The -re option reads at the file's own rate and -stream_loop -1 repeats it without end;
        // the file: prefix keeps ffmpeg from taking a colon in the path for a protocol.
        Assert.Equal(["-re", "-stream_loop", "-1", "-i", "file:" + file], source.InputArguments);
        // A name that can only be a file stays one while it is missing, so that the log says so.
        foreach (var missing in new[] { dir.Path + "/gone.wav", "gone.flac", "sounds/voice" })
            Assert.Equal(Path.GetFullPath(missing), Assert.Single(VoiceInput.Sources(missing)).File);
        // The result is not enumerated here, so a bad setting has to be refused during the call
        // itself.
        Assert.Throws<FormatException>(() => VoiceInput.Sources("-filter_complex x"));
        Assert.Throws<FormatException>(() => VoiceInput.Sources("alsa:"));
    }

    [FfmpegFact]
    public void Everyone_who_listens_hears_the_same_capture_and_it_stops_with_the_last_listener()
    {
        using var capture = new MicrophoneCapture(VoiceInput.Sources("lavfi:sine=frequency=440:sample_rate=48000"), "ffmpeg", NullLogger.Instance);
        var first = new List<short>();
        var second = new List<short>();
        using var a = capture.Listen(f => { lock (first) first.AddRange(f.ToArray()); });
        var b = capture.Listen(f => { lock (second) second.AddRange(f.ToArray()); });
        // At 48 kHz, 24,000 samples are half a second of the tone.
        Assert.True(SpinWait.SpinUntil(() => { lock (second) return second.Count >= 24_000; }, TimeSpan.FromSeconds(60)));
        b.Dispose();
        lock (first) Assert.True(Tone.Holds(first.ToArray().AsSpan(first.Count - 24_000), 440));
        lock (second) Assert.True(Tone.Holds(second.ToArray().AsSpan(0, 24_000), 440));
        Assert.True(capture.IsRunning);
        // No wait follows, so the capture must have stopped by the time this returns. The using on
        // a disposes it again at the end, so a second call has to be harmless.
        a.Dispose();
        Assert.False(capture.IsRunning);
    }

    [FfmpegFact]
    public void A_microphone_that_cannot_be_opened_or_that_stops_says_why()
    {
        var missing = Path.Combine(Path.GetTempPath(), "varnelle-no-such-" + Guid.NewGuid().ToString("N") + ".wav");
        // The cases are a device that does not open, a missing file, a missing ffmpeg, and a
        // source that opens but ends after half a second. The expected texts are fragments of the
        // reason.
        foreach (var (setting, ffmpeg, expected) in new[]
        {
            ("alsa:no-such-device", "ffmpeg", "No microphone could be opened (the alsa input no-such-device: cannot open audio device no-such-device"),
            (missing, "ffmpeg", $"No microphone could be opened (the file {missing}: there is no such file)"),
            ("default", "/no/such/ffmpeg", "No microphone: ffmpeg was not found (the setting Ffmpeg is \"/no/such/ffmpeg\")"),
            ("lavfi:sine=frequency=440:duration=0.5", "ffmpeg", "stopped after 0.5 s"),
        })
        {
            using var capture = new MicrophoneCapture(VoiceInput.Sources(setting), ffmpeg, NullLogger.Instance);
            string? why = null;
            // Attached before Listen, so that a failure raised as soon as the capture starts is
            // not missed.
            capture.Failed += w => why = w;
            using var listening = capture.Listen(_ => { });
            Assert.True(SpinWait.SpinUntil(() => why is not null, TimeSpan.FromSeconds(60)), setting);
            Assert.Contains(expected, why);
        }
    }

    /// <summary>
    /// The bars stand for line breaks. In the first case the middle line is chosen and loses its
    /// bracketed prefix; the empty case splits into no lines, which leaves only the exit code to
    /// report.
    /// </summary>
    [Theory]
    [InlineData("ALSA lib pcm.c:2666:(snd_pcm_open_noupdate) Unknown PCM mic|[alsa @ 0x55dfde0e1780] cannot open audio device mic (No such file or directory)|mic: Input/output error",
        "cannot open audio device mic (No such file or directory)")]
    [InlineData("default: No such process", "no sound server answers (default: No such process)")]
    [InlineData("usb-mic: No such entity", "the sound server has no such source (usb-mic: No such entity)")]
    [InlineData("[alsa @ 0x1] cannot open audio device hw:1 (Device or resource busy)|hw:1: Input/output error",
        "the device is busy: another program holds it (cannot open audio device hw:1 (Device or resource busy))")]
    [InlineData("", "ffmpeg ended with exit code 1")]
    public void What_ffmpeg_said_is_cut_to_the_line_that_tells_why_the_device_did_not_open(string said, string expected)
    {
        Assert.Equal(expected, CaptureError.FromFfmpeg(said.Split('|', StringSplitOptions.RemoveEmptyEntries), exitCode: 1));
    }
}
