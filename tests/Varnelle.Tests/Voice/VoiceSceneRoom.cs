/*
 * Drives several isolated copies of the app through one voice room, so that a test can act on each
 * phone and judge it by the sound it played. A VoicePhone sends its calls by method name to
 * VoiceSceneAgent inside its own device, and reads sound back from a WAV file in its temporary
 * directory. VoiceSceneRoom keeps the phones in the order they were added and steps them together
 * while it waits. Add the phones first, then call MakeJoinAndStart, then check conditions through
 * Until.
 */
using Varnelle.App.Multiplayer;
using Varnelle.App.Scenes;
using Varnelle.Engine.Hosting;

namespace Varnelle.Tests.Voice;

/// <summary>One phone of a voice test: an isolated device running <see cref="VoiceSceneAgent"/>, heard through its WAV file.</summary>
sealed class VoicePhone : IDisposable
{
    static readonly string Agent = typeof(VoiceSceneAgent).AssemblyQualifiedName!;
    /// <summary>The key of the tests' room servers; each phone gets tickets under it, as from the back end.</summary>
    public static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    readonly IsolatedDevice _device;
    readonly string _dataDir;

    /// <summary>
    /// Returns with the agent already started. The directory comes first because both the device's
    /// data and the WAV file live in it.
    /// </summary>
    public VoicePhone(string user, int port, string voiceInput)
    {
        User = user;
        _dataDir = Directory.CreateTempSubdirectory("varnelle-voice-phone-").FullName;
        Output = Path.Combine(_dataDir, "heard.wav");
        _device = new IsolatedDevice(Path.Combine(_dataDir, "data"), Agent);
        Run(nameof(VoiceSceneAgent.Start), port, user, Convert.ToBase64String(TicketKey), voiceInput, Output);
    }

    public string User { get; }
    public string Output { get; }
    public string Scene => _device.SceneName;

    /// <summary>
    /// Arguments travel as plain objects, so the compiler checks neither their number, order nor
    /// types against the agent's method; the casts in the wrappers below must match its return
    /// types too.
    /// </summary>
    object? Run(string method, params object?[] args) => _device.Run(Agent, method, args);

    public void Tap(string name) => Run(nameof(VoiceSceneAgent.Tap), name);
    public void TypeInto(string field, string text) => Run(nameof(VoiceSceneAgent.TypeInto), field, text);
    public string TextOf(string name) => (string)Run(nameof(VoiceSceneAgent.TextOf), name)!;
    public bool Shows(string name) => (bool)Run(nameof(VoiceSceneAgent.Shows), name)!;
    public bool IsOn(string toggle) => (bool)Run(nameof(VoiceSceneAgent.IsOn), toggle)!;
    public int Members => (int)Run(nameof(VoiceSceneAgent.Members))!;
    public bool InRoom => (bool)Run(nameof(VoiceSceneAgent.InRoom))!;
    public int RoomsListed => (int)Run(nameof(VoiceSceneAgent.RoomsListed))!;
    public int Toasts => (int)Run(nameof(VoiceSceneAgent.Toasts))!;
    public string[] VoiceObjects => (string[])Run(nameof(VoiceSceneAgent.VoiceObjects))!;
    public void LeaveRoom() => Run(nameof(VoiceSceneAgent.LeaveRoom));
    public void Frames(int n) => _device.Frames(n);

    /// <summary>The last half second this phone played.</summary>
    public short[] Heard => Tone.WavTail(Output, 0.5);

    /// <summary>
    /// The directory goes last, once the agent and device that use it are shut down. An IOException
    /// there is swallowed, so a leftover file does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Run(nameof(VoiceSceneAgent.Stop));
        _device.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Phones in one room of a room service; every wait steps them all, bounded by wall time.</summary>
sealed class VoiceSceneRoom(int port) : IDisposable
{
    readonly List<VoicePhone> _phones = new();

    public VoicePhone this[int i] => _phones[i];
    public IReadOnlyList<VoicePhone> Phones => _phones;

    public VoicePhone Add(string user, string voiceInput)
    {
        var phone = new VoicePhone(user, port, voiceInput);
        _phones.Add(phone);
        return phone;
    }

    /// <summary>
    /// Steps every phone, even when the condition concerns only one, because what one phone shows
    /// or hears depends on the others running.
    /// </summary>
    public void Until(Func<bool> condition, string what) =>
        SoundWait.Until(condition, () => { foreach (var p in _phones) p.Frames(1); }, what,
            () => "scenes: " + string.Join(", ", _phones.Select(p => p.User + " in " + p.Scene)));

    /// <summary>The first phone makes the room, the others join it from the list, and the first starts it.</summary>
    public void MakeJoinAndStart(string room)
    {
        // Needs at least one phone; the order of Add decides who makes the room.
        var maker = _phones[0];
        Until(() => _phones.All(p => p.TextOf("LobbyStatus") == RoomManagement.OnlineText), "every lobby online");
        maker.TypeInto("RoomNameField", room);
        maker.Tap("CreateRoomButton");
        Until(() => maker.InRoom, "the room");
        foreach (var p in _phones.Skip(1))
        {
            Until(() => p.RoomsListed > 0, p.User + "'s room list");
            p.Tap("RoomListButton");
            p.Frames(2);
            p.Tap(RoomManagement.JoinButtonPrefix + room);
            Until(() => p.InRoom, p.User + " in the room");
        }
        Until(() => _phones.All(p => p.Members == _phones.Count), "everyone in the room");
        maker.Tap("StartButton");
        // Each member owns one voice object per other member, and every phone holds them all: two
        // phones give 2 * 1 = 2, three give 3 * 2 = 6.
        var objects = _phones.Count * (_phones.Count - 1);
        Until(() => _phones.All(p => p.Scene == DuzadazizuMultiplayerScene.Name && p.VoiceObjects.Length == objects), "every voice object on every phone");
    }

    public void Dispose()
    {
        // Only the phones are released; the room server belongs to the caller.
        foreach (var p in _phones) p.Dispose();
    }
}
