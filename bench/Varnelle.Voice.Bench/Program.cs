/*
 * Runs four measurements in turn and folds the results of the first three into the exit code;
 * Bandwidth only prints. Latency and MainThreadCost each build their own BenchRoom, create voice
 * objects, wait for them to arrive and then let timed frames run. CodecCost and Bandwidth need no
 * room: they feed the sound from SpeechLike straight to the encoder.
 */
using System.Diagnostics;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Rooms.Protocol;
using Varnelle.Voice.Bench;

// Voice chat on one machine: delay from microphone to speaker through the room service on loopback,
// the main thread's cost per voice it receives, the coder's share of a core for a room of ten, and
// each member's bandwidth. Prints a report; exits 1 when a target is missed.
var seconds = args.Length == 2 && args[0] == "--seconds" ? int.Parse(args[1]) : 30;
var ok = true;

// The &= operator on bool evaluates its right side even when ok is already false, so a missed
// target does not stop the later measurements.
ok &= Latency(TimeSpan.FromSeconds(seconds));
// At the default 30 seconds this gives 15, or 1.875 s for each of the eight blocks; the floor of 8
// keeps a block at one second or more.
ok &= MainThreadCost(TimeSpan.FromSeconds(Math.Max(8, seconds / 2)));
ok &= CodecCost(members: 10);
Bandwidth();
return ok ? 0 : 1;

static bool Latency(TimeSpan time)
{
    using var room = new BenchRoom(2);
    var (talker, listener) = (room.Members[0], room.Members[1]);
    talker.Speak();
    room.RunUntil(() => listener.VoiceObjects.Any() && talker.VoiceObjects.Any());
    talker.Transmit(true);
    room.RunFor(TimeSpan.FromSeconds(2)); // the start of the stream is not counted
    // The cast holds because BenchRoom passes no player of its own, so each member falls back to a
    // MeasuringPlayer.
    var player = (MeasuringPlayer)listener.Player!;
    int skipBursts, skipOnsets;
    // The source and player threads append to these lists while the room runs, hence the locks.
    // The counts mark where the warm-up ends.
    lock (talker.Source.Bursts) skipBursts = talker.Source.Bursts.Count;
    lock (player.Onsets) skipOnsets = player.Onsets.Count;
    room.RunFor(time);
    long[] bursts, onsets;
    lock (talker.Source.Bursts) bursts = talker.Source.Bursts.Skip(skipBursts).ToArray();
    // An onset early in the window may come from a burst before it; it finds no match, becomes NaN
    // and is dropped. The pairing relies on delays shorter than the 500 ms between bursts.
    lock (player.Onsets) onsets = player.Onsets.Skip(skipOnsets).ToArray();

    // Each onset belongs to the latest burst handed over before it.
    var delays = onsets.Select(o => bursts.Where(b => b < o).DefaultIfEmpty(long.MinValue).Max())
        .Zip(onsets, (b, o) => b == long.MinValue ? double.NaN : Stopwatch.GetElapsedTime(b, o).TotalMilliseconds)
        .Where(d => !double.IsNaN(d)).Order().ToArray();
    if (delays.Length == 0) { Console.WriteLine("latency: no burst arrived"); return false; }
    // Nearest rank on the sorted delays, for q above zero: with 60 delays, p50 is index 29 and p99
    // is ceil(59.4) - 1 = 59, the largest. The array must not be empty, which the check before
    // ensures.
    double P(double q) => delays[Math.Min(delays.Length - 1, (int)Math.Ceiling(q * delays.Length) - 1)];
    Console.WriteLine($"mouth to ear through the room service on loopback, capture and device buffers excluded ({delays.Length} of {bursts.Length} bursts heard):");
    Console.WriteLine($"  p50 {P(0.5):0.0} ms, p90 {P(0.9):0.0} ms, p99 {P(0.99):0.0} ms, max {delays[^1]:0.0} ms (target: p99 under 80 ms)");
    return P(0.99) < 80;
}

static bool MainThreadCost(TimeSpan time)
{
    const int Members = 10;
    using var room = new BenchRoom(Members);
    foreach (var m in room.Members) m.Speak();
    room.RunUntil(() => room.Members.All(m => m.VoiceObjects.Count() == Members));
    var listener = room.Members[0];
    double[] spent = [0, 0];
    long[] frames = [0, 0];
    // Blocks with and without the nine others talking alternate, so both see the same machine.
    for (var block = 0; block < 8; block++)
    {
        var talking = block % 2;
        // Member 0 is the listener and is left out, so its own sending never enters the cost.
        foreach (var m in room.Members.Skip(1)) m.Transmit(talking == 1);
        // This second is not timed, so frames from just after the switch do not count towards the
        // wrong state.
        room.RunFor(TimeSpan.FromSeconds(1));
        room.RunFor(time / 8, (m, took) =>
        {
            if (m != listener) return;
            spent[talking] += took.TotalMilliseconds;
            frames[talking]++;
        });
    }
    var quiet = spent[0] / frames[0];
    var talkingCost = spent[1] / frames[1];
    // The quiet cost is taken off first, so 1.9 ms talking against 1.0 ms quiet gives 0.1 ms for
    // each of nine voices.
    var perStream = (talkingCost - quiet) / (Members - 1);
    Console.WriteLine($"main thread of a member hearing {Members - 1} others: {talkingCost:0.000} ms a frame, {quiet:0.000} ms while they are silent (ratio {talkingCost / quiet:0.00})");
    Console.WriteLine($"  {perStream:0.0000} ms a frame per received voice (target: under 0.2 ms)");
    return perStream < 0.2;
}

static bool CodecCost(int members)
{
    const int Frames = 1500; // 30 seconds of sound
    var encoder = new VoiceEncoder();
    // Opus decoding carries state from packet to packet, so each remote voice gets its own
    // decoder, though all are fed the same packet here.
    var decoders = Enumerable.Range(0, members - 1).Select(_ => new VoiceDecoder()).ToArray();
    var speech = SpeechLike(Frames);
    var output = new short[SoundFormat.FrameSamples];
    var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    for (var i = 0; i < Frames; i++)
    {
        var packet = encoder.Encode(speech.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples));
        foreach (var d in decoders) d.Decode(packet.Opus.Span, output);
    }
    var took = wall.Elapsed;
    var audio = SoundFormat.FrameDuration * Frames;
    // The loop runs on one thread, so its time over the length of the sound is the share of a
    // core: 3 s for 30 s of sound is 10%.
    var share = took / audio;
    Console.WriteLine($"coding for a room of {members}: one encoder and {members - 1} decoders use {share:P1} of one core " +
        $"({took.TotalMilliseconds / Frames:0.000} ms per 20 ms frame; target: under one core)");
    return share < 1;
}

static void Bandwidth()
{
    var encoder = new VoiceEncoder();
    var speech = SpeechLike(500);
    var opusBytes = Enumerable.Range(0, 500).Select(i => encoder.Encode(speech.AsSpan(i * SoundFormat.FrameSamples, SoundFormat.FrameSamples)).Opus.Length).Average();
    // Only message lengths are read from here on, so the frame has the average size and its bytes
    // stay zero.
    var frame = new byte[(int)Math.Round(opusBytes) + VoicePacket.HeaderBytes];
    var writer = new WireWriter();
    new SendVoice(100_001, frame).Encode(writer);
    var up = writer.Length;
    writer.Reset();
    new VoiceFrameArrived(1, 100_001, frame).Encode(writer);
    var down = writer.Length;
    const int Datagram = 28 + 1; // IPv4 and UDP headers, and the transport's header of an unreliable packet
    // A 100-byte message in one stream gives 129 * 50 * 8 / 1000 = 51.6 kbit/s.
    double Kbit(int message, int streams) => (message + Datagram) * 50.0 * streams * 8 / 1000;
    Console.WriteLine($"bandwidth per member (Opus {opusBytes:0} bytes a frame, 50 frames a second, with all headers), kbit/s:");
    Console.WriteLine("  members   up   down   | each of N-1 objects sending: up   down");
    // On the right every member sends n-1 streams and receives that many from each of n-1 others:
    // for ten members, 9 up and 81 down.
    for (var n = 2; n <= 10; n++)
        Console.WriteLine($"  {n,7} {Kbit(up, 1),6:0.0} {Kbit(down, n - 1),6:0.0}   | {Kbit(up, n - 1),30:0.0} {Kbit(down, (n - 1) * (n - 1)),6:0.0}");
}

/// <summary>A voice-like test sound: a pitch that glides, with harmonics and a syllable rhythm.</summary>
static short[] SpeechLike(int frames)
{
    var samples = new short[frames * SoundFormat.FrameSamples];
    // The fixed seed gives the same noise on each call, so runs code the same sound.
    var random = new Random(1);
    double phase = 0;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (double)SoundFormat.SampleRate;
        var pitch = 140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t);
        // Adding up the phase keeps the wave continuous while the pitch moves between 100 and 180
        // Hz.
        phase += 2 * Math.PI * pitch / SoundFormat.SampleRate;
        // Clipping the negative half of a 4 Hz sine leaves 125 ms of sound, then 125 ms with only
        // the faint noise.
        var envelope = Math.Max(0, Math.Sin(2 * Math.PI * 4 * t));
        var voiced = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
        // The harmonics sum to at most 1.75, so the peak stays below 10,600 and fits a short.
        samples[i] = (short)(6000 * envelope * voiced + 200 * (random.NextDouble() - 0.5));
    }
    return samples;
}
