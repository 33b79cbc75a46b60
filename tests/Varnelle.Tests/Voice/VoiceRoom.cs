using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Platform.Voice;
using Varnelle.Desktop.Services.Microphone;
using Varnelle.Desktop.Services.Voice;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Tests.EndToEnd;

namespace Varnelle.Tests.Voice;

/// <summary>A microphone permission already answered.</summary>
sealed class AnsweredMicrophone(bool allowed) : IMicrophonePermission
{
    public int Asked { get; private set; }
    public bool IsGranted => allowed;
    public void Ask(Action<bool> answered)
    {
        Asked++;
        answered(allowed);
    }
}

/// <summary>Toasts written down.</summary>
sealed class ToastLog : IToasts
{
    public List<string> Shown { get; } = new();
    public void Show(string message, ToastLength length = ToastLength.Short) => Shown.Add(message);
}

/// <summary>One device with the desktop voice service: its microphone is an ffmpeg input, its speaker a WAV file.</summary>
sealed class VoiceDevice : IDisposable
{
    public const string Template = "VoiceTemplate";

    public VoiceDevice(string folder, string name, int roomPort, string voiceInput)
    {
        Name = name;
        Output = Path.Combine(folder, name + ".wav");
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = Path.Combine(folder, name) });
        Host = new HeadlessHost(Runtime);
        Runtime.Services.Register<IToasts>(Toasts);
        Rooms = new RoomService(Runtime, new RoomServiceAddress("127.0.0.1", roomPort), credentials: () => Task.FromResult(VoiceRoom.Ticket(name)));
        Runtime.Services.Register(Rooms);
        Microphone = new MicrophoneCapture(VoiceInput.Sources(voiceInput), "ffmpeg", NullLogger.Instance);
        Voice = new DesktopVoiceService(Runtime, Rooms, Microphone, new AnsweredMicrophone(true), mixer => new WavFilePlayer(Output, mixer, NullLogger.Instance));
        Runtime.Services.Register<IVoiceService>(Voice);
        Runtime.Templates.Add(new Template(Template, o =>
        {
            o.AddComponent<AudioSource>();
            o.AddComponent<VoiceRecorder>();
            o.AddComponent<VoiceSpeaker>();
        }));
        Assert.True(Rooms.Connect());
    }

    public string Name { get; }
    public ToastLog Toasts { get; } = new();
    public string Output { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RoomService Rooms { get; }
    public MicrophoneCapture Microphone { get; }
    public DesktopVoiceService Voice { get; }

    public IEnumerable<NetworkView> VoiceObjects => Runtime.Objects.FindComponents<NetworkView>().Where(v => !v.Id.IsNamed);
    public NetworkView? Own => VoiceObjects.FirstOrDefault(v => v.IsMine);

    /// <summary>Creates this device's voice object and lets it send.</summary>
    public void Speak() => Rooms.Instantiate(Template, Vector3.Zero, Quaternion.Identity);

    /// <summary>The last half second this device played.</summary>
    public short[] Heard => Tone.WavTail(Output, 0.5);

    public void Dispose()
    {
        Voice.Dispose();
        Microphone.Dispose();
        Rooms.Dispose();
        Runtime.Dispose();
    }
}

/// <summary>A real room service on loopback and the devices in one room of it.</summary>
sealed class VoiceRoom : IDisposable
{
    static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = TicketKey }, NullLoggerFactory.Instance);

    /// <summary>A ticket as the back end issues one to the logged-in user <paramref name="user"/>.</summary>
    public static Varnelle.Rooms.Protocol.RoomCredentials Ticket(string user) => new RoomTickets(TicketKey).Issue(user, DateTimeOffset.UtcNow.AddMinutes(5));
    readonly TempFolder _folder = new();

    public VoiceRoom() => _server.Start();

    public List<VoiceDevice> Devices { get; } = new();
    public int Port => _server.Port;

    /// <summary>Devices that joined one room, the first as its creator.</summary>
    public IReadOnlyList<VoiceDevice> Fill(params string[] inputs) => Join(inputs.Select((input, i) => Add($"d{i}", input)).ToList());

    /// <summary>Takes the devices into one room, the first as its creator.</summary>
    public IReadOnlyList<VoiceDevice> Join(List<VoiceDevice> joined)
    {
        Until(() => joined.All(d => d.Rooms.Client.IsConnected), "every device connected");
        Assert.True(joined[0].Rooms.Client.CreateRoom("voice", new RoomOptions()));
        Until(() => joined[0].Rooms.Client.InRoom, "the room");
        foreach (var d in joined.Skip(1)) Assert.True(d.Rooms.Client.JoinRoom("voice"));
        Until(() => joined.All(d => d.Rooms.Client.Players.Count == joined.Count), "every member in the room");
        return joined;
    }

    /// <summary>A device on the room service, or on another port that leads there.</summary>
    public VoiceDevice Add(string name, string input, int? port = null)
    {
        var d = new VoiceDevice(_folder.Path, name, port ?? Port, input);
        Devices.Add(d);
        return d;
    }

    /// <summary>Runs every device's frames until the condition holds; sound runs in real time, so the limit is wall time.</summary>
    public void Until(Func<bool> condition, string what, Func<string>? describe = null) =>
        SoundWait.Until(condition, () => { foreach (var d in Devices) d.Host.Frame(); }, what, describe);

    public void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
        _server.Dispose();
        _folder.Dispose();
    }
}
