using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Rooms.Server;
using Varnelle.Voice.Bench;

// Voice between two members, each in a process of its own, through a room service on loopback: the talker's
// microphone is ffmpeg reading a file of distinct chirps at irregular gaps in real time, the listener's speaker is
// the WAV file player, and each chirp heard is matched to the one said by cross-correlation on one clock. Cases:
// idle, the listener or the talker pinned to one core with two busy loops, and a link that loses 5 % and delays
// 50-150 ms; then mute and unmute times, bandwidth counted on the wire, and the coder's cost. Exits 1 on a miss.
if (args is ["member", var name, var port, var key, var input, var output, var role, var stamp])
    return Member.Run(name, int.Parse(port), Convert.FromHexString(key), input, output, role == "create", stamp == "stamp");

var seconds = args is ["--seconds", var s] ? int.Parse(s) : 30;
static string Load() => File.ReadAllText("/proc/loadavg").Trim();
Console.WriteLine($"load average at start: {Load()} ({Environment.ProcessorCount} cores)");
var busyCore = Environment.ProcessorCount - 1;
var ok = true;

using var folder = new BenchFolder();
var chirps = Chirps.Make(seconds + 30);
var chirpFile = Path.Combine(folder.Path, "chirps.wav");
using (var w = new WavWriter(chirpFile, Chirps.Rate)) w.Write(chirps.Samples);
var speechFile = Path.Combine(folder.Path, "speech.wav");
using (var w = new WavWriter(speechFile, Chirps.Rate)) w.Write(Chirps.SpeechLike(60));

var idle = Case("idle", seconds);
ok &= idle.Report(p95Target: 100);
ok &= Case("listener pinned to a core with two busy loops", seconds, listenerCore: busyCore).Report(p95Target: 150);
ok &= Case("talker pinned to a core with two busy loops", seconds, talkerCore: busyCore).Report(p95Target: 150);
var lossy = Case("5 % loss and 50-150 ms delay on the listener's link", seconds, loss: 0.05, delay: (50, 150));
lossy.Report(p95Target: null);
var ratio = lossy.Likeness / idle.Likeness;
Console.WriteLine($"  likeness to what was said {lossy.Likeness:0.000} against {idle.Likeness:0.000} loss-free: {ratio:0.00}x (target: at least 0.90x)");
ok &= ratio >= 0.9 && idle.Likeness > 0.5;
ok &= Bandwidth(Case("speech-like sound, for the bandwidth", 15, input: speechFile));
ok &= MuteTimes();
ok &= CodecCost(members: 10);
Console.WriteLine($"load average at end: {Load()}");
return ok ? 0 : 1;

Measured Case(string title, int seconds, int? talkerCore = null, int? listenerCore = null, double loss = 0, (int, int) delay = default, string? input = null)
{
    var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = key }, NullLoggerFactory.Instance);
    server.Start();
    using var up = new WireRelay(server.Port);
    using var down = new WireRelay(server.Port, loss, delay.Item1, delay.Item2);
    using var busy = (talkerCore ?? listenerCore) is { } core ? new BusyCore(core) : null;
    var heardFile = Path.Combine(folder.Path, "heard.wav");
    using var talker = new MemberProcess("talker", up.Port, key, input ?? chirpFile, Path.Combine(folder.Path, "talker.wav"), creates: true, stampCapture: true, talkerCore);
    using var listener = new MemberProcess("listener", down.Port, key, VoiceInput.None, heardFile, creates: false, stampCapture: false, listenerCore);
    talker.Await("ready");
    listener.Await("ready");
    Thread.Sleep(2000); // the stream's start is not counted
    var from = Stopwatch.GetTimestamp();
    var (upBytes, downBytes) = (up.Bytes.Up, down.Bytes.Down);
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    var to = Stopwatch.GetTimestamp();
    var wire = (Up: up.Bytes.Up - upBytes, Down: down.Bytes.Down - downBytes);
    Thread.Sleep(1500); // the last chirps' way through
    var heardAt = listener.Quit()["player"];
    var saidAt = talker.Quit()["capture"];
    var heard = WavFile.Read(heardFile);

    var delays = new List<double>();
    var likeness = new List<double>();
    var counted = 0;
    for (var i = 0; i < chirps.Starts.Length && input is null; i++)
    {
        var said = saidAt + (long)(chirps.Starts[i] * (double)Stopwatch.Frequency / Chirps.Rate);
        if (said < from || said > to) continue;
        counted++;
        var expected = (int)((said - heardAt) * (double)Chirps.Rate / Stopwatch.Frequency);
        if (chirps.Find(heard, i, expected, Chirps.Rate, out var why) is not { } found)
        {
            Console.WriteLine($"  chirp {i}, said {Stopwatch.GetElapsedTime(from, said).TotalSeconds:0.00} s into the measurement, was not heard: {why}");
            likeness.Add(0);
            continue;
        }
        delays.Add((found.At - expected) * 1000.0 / Chirps.Rate);
        likeness.Add(found.Likeness);
    }
    var kbit = (Up: wire.Up * 8 / 1000.0 / Stopwatch.GetElapsedTime(from, to).TotalSeconds, Down: wire.Down * 8 / 1000.0 / Stopwatch.GetElapsedTime(from, to).TotalSeconds);
    return new Measured(title, [.. delays.Order()], counted, likeness.Count == 0 ? 0 : likeness.Average(), kbit.Up, kbit.Down, Load());
}

bool Bandwidth(Measured speech)
{
    // What the README says a voice costs on the wire, with every header: sent, and received (the service packs
    // some frames two to a datagram, which saves their headers).
    const double DocumentedUp = 44, DocumentedDown = 42;
    Console.WriteLine($"bandwidth on the wire while one member talks, speech-like sound (IPv4 and UDP headers and the seal included; load after: {speech.LoadAfter}):");
    Console.WriteLine($"  up {speech.UpKbit:0.0} kbit/s, down {speech.DownKbit:0.0} kbit/s; README: about {DocumentedUp:0} up and {DocumentedDown:0} down (target: within 5 %)");
    return Math.Abs(speech.UpKbit / DocumentedUp - 1) <= 0.05 && Math.Abs(speech.DownKbit / DocumentedDown - 1) <= 0.05;
}

bool MuteTimes()
{
    const int Toggles = 12;
    var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = key }, NullLoggerFactory.Instance);
    server.Start();
    var heardFile = Path.Combine(folder.Path, "mute.wav");
    using var talker = new MemberProcess("talker", server.Port, key, "lavfi:sine=frequency=700:sample_rate=48000", Path.Combine(folder.Path, "talker.wav"), creates: true, stampCapture: false, core: null);
    using var listener = new MemberProcess("listener", server.Port, key, VoiceInput.None, heardFile, creates: false, stampCapture: false, core: null);
    talker.Await("ready");
    listener.Await("ready");
    Thread.Sleep(2000);
    var toggles = new List<long>();
    for (var i = 0; i < Toggles; i++)
    {
        talker.Send(i % 2 == 0 ? "mute" : "unmute");
        toggles.Add(long.Parse(talker.Await("toggled")));
        Thread.Sleep(1200);
    }
    var heardAt = listener.Quit()["player"];
    talker.Quit();
    var heard = WavFile.Read(heardFile);
    const int Window = Chirps.Rate / 200; // 5 ms
    double Rms(int at) => at + Window > heard.Length ? 0 : Math.Sqrt(heard.AsSpan(at, Window).ToArray().Average(x => (double)x * x));
    var loud = Rms((int)((toggles[0] - heardAt) * (double)Chirps.Rate / Stopwatch.Frequency) - Chirps.Rate / 2);
    var (mutes, unmutes) = (new List<double>(), new List<double>());
    for (var i = 0; i < toggles.Count; i++)
    {
        var start = (int)((toggles[i] - heardAt) * (double)Chirps.Rate / Stopwatch.Frequency);
        var muting = i % 2 == 0;
        var at = start;
        // Muted: the sound falls under a tenth of its level for good (100 ms on); unmuted: it is back at half.
        while (at < start + Chirps.Rate && (muting ? Enumerable.Range(0, 20).Any(k => Rms(at + k * Window) > loud / 10) : Rms(at) < loud / 2)) at += Window;
        (muting ? mutes : unmutes).Add((at - start) * 1000.0 / Chirps.Rate);
    }
    Console.WriteLine($"mute: the others hear silence after {string.Join(", ", mutes.Select(m => m.ToString("0")))} ms (target: at most 60 ms)");
    Console.WriteLine($"unmute: the others hear the voice again after {string.Join(", ", unmutes.Select(m => m.ToString("0")))} ms (target: at most 100 ms)");
    return loud > 1000 && mutes.Max() <= 60 && unmutes.Max() <= 100;
}

static bool CodecCost(int members)
{
    const int Frames = 1500; // 30 seconds of sound
    var encoder = new VoiceEncoder { ExpectedLossPercent = 10 };
    var decoders = Enumerable.Range(0, members - 1).Select(_ => new VoiceDecoder()).ToArray();
    var sound = Chirps.Make(Frames * SoundFormat.FrameMilliseconds / 1000.0).Samples;
    var output = new short[SoundFormat.FrameSamples];
    var wall = Stopwatch.StartNew();
    for (var i = 0; i < Frames; i++)
    {
        var packet = encoder.Encode(sound.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples));
        foreach (var d in decoders) d.Decode(packet.Opus.Span, output);
    }
    var share = wall.Elapsed / (SoundFormat.FrameDuration * Frames);
    Console.WriteLine($"coding for a room of {members}: one encoder and {members - 1} decoders use {share:P1} of one core (target: under one core)");
    return share < 1;
}

/// <summary>One case's figures: one-way delays of the chirps heard (sorted), how many were said, how alike they came.</summary>
sealed record Measured(string Title, double[] Delays, int Said, double Likeness, double UpKbit, double DownKbit, string LoadAfter)
{
    double P(double q) => Delays.Length == 0 ? double.NaN : Delays[Math.Min(Delays.Length - 1, (int)Math.Ceiling(q * Delays.Length) - 1)];

    public bool Report(double? p95Target)
    {
        Console.WriteLine($"{Title} (load after: {LoadAfter}):");
        Console.WriteLine($"  mouth to ear, one way: p50 {P(0.5):0.0} ms, p95 {P(0.95):0.0} ms, max {(Delays.Length > 0 ? Delays[^1] : double.NaN):0.0} ms; " +
            $"{Delays.Length} of {Said} chirps heard" + (p95Target is { } t ? $" (target: p95 at most {t:0} ms, none lost)" : ""));
        return p95Target is not { } target || (Delays.Length == Said && Said > 0 && P(0.95) <= target);
    }
}

/// <summary>A folder for the bench's sound files, removed at the end.</summary>
sealed class BenchFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "varnelle-voice-bench-" + Guid.NewGuid().ToString("N"));
    public BenchFolder() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

static class WavFile
{
    /// <summary>The samples of a 16-bit mono WAV file as the file player writes it.</summary>
    public static short[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44)).ToArray();
    }
}
