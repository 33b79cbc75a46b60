using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Voice.Bench;

sealed class Allowed : IMicrophonePermission
{
    public bool IsGranted => true;
    public void Ask(Action<bool> answered) => answered(true);
}

/// <summary>
/// One member in a process of its own (so it can be pinned to a core): the app's runtime at 60 frames a second
/// with the desktop voice service, its microphone read by ffmpeg from the setting given, its speaker a WAV file.
/// Says "ready" once both voice objects are here; takes "mute", "unmute" and "quit" on its input; says when it
/// toggled, when its file's first sample was due, and when its capture's first sample came, as Stopwatch times.
/// </summary>
static class Member
{
    public const string Template = "VoiceTemplate";
    public const string Room = "bench";

    public static int Run(string name, int port, byte[] key, string input, string output, bool creates, bool stampCapture)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"varnelle-voice-bench-{name}-{Environment.ProcessId}");
        using var runtime = new Runtime(new RuntimeOptions { DataDirectory = folder });
        var host = new HeadlessHost(runtime);
        var tickets = new RoomTickets(key);
        using var rooms = new RoomService(runtime, new RoomServiceAddress("127.0.0.1", port),
            credentials: () => Task.FromResult(tickets.Issue(name, DateTimeOffset.UtcNow.AddHours(1))));
        runtime.Services.Register(rooms);
        using var microphone = new MicrophoneCapture(VoiceInput.Sources(input), "ffmpeg", NullLogger.Instance);
        WavFilePlayer? player = null;
        using var voice = new DesktopVoiceService(runtime, rooms, microphone, new Allowed(), mixer => player = new WavFilePlayer(output, mixer, NullLogger.Instance));
        runtime.Services.Register<IVoiceService>(voice);
        runtime.Templates.Add(new Template(Template, o =>
        {
            o.AddComponent<AudioSource>();
            o.AddComponent<VoiceRecorder>();
            o.AddComponent<VoiceSpeaker>();
        }));

        // The capture's first sample: the earliest of (arrival - place in the stream) over its frames.
        var firstSample = long.MaxValue;
        long frames = 0;
        var frameTicks = Stopwatch.Frequency * SoundFormat.FrameMilliseconds / 1000;
        using var stamping = stampCapture ? microphone.Listen(_ => firstSample = Math.Min(firstSample, Stopwatch.GetTimestamp() - frames++ * frameTicks)) : null;

        rooms.Connect();
        var commands = new BlockingCollection<string>();
        new Thread(() => { while (Console.ReadLine() is { } line) commands.Add(line.Trim()); commands.Add("quit"); }) { IsBackground = true }.Start();

        var clock = Stopwatch.StartNew();
        long frame = 0;
        var (asked, spoke, ready) = (false, false, false);
        var sends = input != VoiceInput.None;
        IEnumerable<NetworkView> Voices() => runtime.Objects.FindComponents<NetworkView>().Where(v => !v.Id.IsNamed);
        void Transmit(bool on)
        {
            foreach (var v in Voices().Where(v => v.IsMine)) v.GetComponent<VoiceRecorder>()!.TransmitEnabled = on;
        }
        while (true)
        {
            var wait = TimeSpan.FromSeconds(++frame / 60.0) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            host.Frame();
            var client = rooms.Client;
            if (!asked && client.IsConnected && !client.InRoom)
            {
                asked = creates ? client.CreateRoom(Room, new RoomOptions()) : client.JoinRoom(Room);
            }
            else if (asked && !client.InRoom && client.State is Varnelle.Rooms.Client.RoomClientState.Connected or Varnelle.Rooms.Client.RoomClientState.InLobby)
            {
                asked = false; // the room was not there yet: ask again
            }
            if (!spoke && client.InRoom && client.Players.Count == 2)
            {
                rooms.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
                spoke = true;
            }
            if (!ready && Voices().Count() == 2)
            {
                Transmit(sends);
                ready = true;
                Console.WriteLine("ready");
            }
            while (ready && commands.TryTake(out var command))
            {
                switch (command)
                {
                    case "mute" or "unmute":
                        Transmit(command == "unmute");
                        Console.WriteLine($"toggled {Stopwatch.GetTimestamp()}");
                        break;
                    case "quit":
                        if (player is { StartedAt: > 0 } p) Console.WriteLine($"player {p.StartedAt}");
                        if (firstSample != long.MaxValue) Console.WriteLine($"capture {firstSample}");
                        Console.WriteLine("bye");
                        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                        return 0;
                }
            }
        }
    }
}
