/*
 * Runs a room server and several members in one process and steps their frames on the calling
 * thread. The BenchRoom constructor returns once every member is connected and sees the full
 * player list, after the first has created the room and the rest have joined. Callers then use
 * Speak to create voice objects, RunUntil to let them arrive, Transmit to switch the sound, and
 * RunFor to let measured time pass. Both Run methods go through Frame, which keeps the pace.
 */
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

/// <summary>One member: the app's runtime with the desktop voice service, its microphone a clocked source.</summary>
sealed class BenchMember : IDisposable
{
    public const string Template = "VoiceTemplate";

    public BenchMember(string folder, string name, int port, RoomTickets tickets, IVoicePlayer? player = null)
    {
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(folder, name) });
        Host = new HeadlessHost(Runtime);
        Rooms = new RoomService(Runtime, new RoomServiceAddress("127.0.0.1", port),
            credentials: () => Task.FromResult(tickets.Issue(name, DateTimeOffset.UtcNow.AddHours(1))));
        Runtime.Services.Register(Rooms);
        // Player is set inside the factory, when the voice service hands over its mixer; until
        // then it is null. A player passed in is used as it is, and the mixer is left aside.
        Voice = new DesktopVoiceService(Runtime, Rooms, Source, new Allowed(), mixer => Player = player ?? new MeasuringPlayer(mixer));
        Runtime.Services.Register<IVoiceService>(Voice);
        Runtime.Templates.Add(new Template(Template, o =>
        {
            o.AddComponent<AudioSource>();
            o.AddComponent<VoiceRecorder>();
            o.AddComponent<VoiceSpeaker>();
        }));
        Rooms.Connect();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RoomService Rooms { get; }
    public ClockedSource Source { get; } = new();
    public DesktopVoiceService Voice { get; }
    public IVoicePlayer? Player { get; private set; }

    /// <summary>
    /// The query runs anew at each enumeration, so a wait on it sees objects that have arrived
    /// since, both this member's and the others'.
    /// </summary>
    public IEnumerable<NetworkView> VoiceObjects => Runtime.Objects.FindComponents<NetworkView>().Where(v => !v.Id.IsNamed);

    public void Speak() => Rooms.Instantiate(Template, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Touches only objects that exist already, so wait for the member's own voice object before
    /// calling this, or the switch has no effect.
    /// </summary>
    public void Transmit(bool on)
    {
        foreach (var v in VoiceObjects.Where(v => v.IsMine)) v.GetComponent<VoiceRecorder>()!.TransmitEnabled = on;
    }

    public void Dispose()
    {
        // The voice service goes first because it was given the source and the room service, and
        // its mixer feeds the player.
        Voice.Dispose();
        Player?.Dispose();
        Source.Dispose();
        Rooms.Dispose();
        Runtime.Dispose();
    }
}

/// <summary>A room service in this process and members in one room of it, their frames run at 60 a second.</summary>
sealed class BenchRoom : IDisposable
{
    const double FrameSeconds = 1 / 60.0;
    static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = TicketKey }, NullLoggerFactory.Instance);
    readonly string _folder = Path.Combine(Path.GetTempPath(), "varnelle-voice-bench-" + Guid.NewGuid().ToString("N"));
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _frames;

    public BenchRoom(int members)
    {
        _server.Start();
        for (var i = 0; i < members; i++) Members.Add(new BenchMember(_folder, $"m{i}", _server.Port, new RoomTickets(TicketKey)));
        RunUntil(() => Members.All(m => m.Rooms.Client.IsConnected));
        Members[0].Rooms.Client.CreateRoom("bench", new RoomOptions());
        RunUntil(() => Members[0].Rooms.Client.InRoom);
        foreach (var m in Members.Skip(1)) m.Rooms.Client.JoinRoom("bench");
        RunUntil(() => Members.All(m => m.Rooms.Client.Players.Count == members));
    }

    public List<BenchMember> Members { get; } = new();

    /// <summary>One frame on every member, at the pace of a 60 Hz frame loop; returns the time each member's frame took.</summary>
    public void Frame(Action<BenchMember, TimeSpan>? timed = null)
    {
        // Frame n is due n/60 s after the clock started, so frame 3 waits until 50 ms, and small
        // delays are made up by frames without a sleep. Past one second the count jumps instead:
        // at 5 s, with frame 120 due at 2 s, it becomes about 300.
        var wait = TimeSpan.FromSeconds(FrameSeconds * ++_frames) - _clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else if (wait < TimeSpan.FromSeconds(-1)) _frames = (long)(_clock.Elapsed.TotalSeconds / FrameSeconds); // fell far behind: do not race to catch up
        foreach (var m in Members)
        {
            // Timing starts after the pacing sleep and covers one member's frame alone.
            var start = Stopwatch.GetTimestamp();
            m.Host.Frame();
            timed?.Invoke(m, Stopwatch.GetElapsedTime(start));
        }
    }

    public void RunUntil(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the room did not get ready");
            Frame();
        }
    }

    public void RunFor(TimeSpan time, Action<BenchMember, TimeSpan>? timed = null)
    {
        var end = _clock.Elapsed + time;
        while (_clock.Elapsed < end) Frame(timed);
    }

    public void Dispose()
    {
        foreach (var m in Members) m.Dispose();
        _server.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // finished run.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
