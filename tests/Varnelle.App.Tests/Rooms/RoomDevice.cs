using System.Diagnostics;
using Varnelle.Engine.Hosting;
using Varnelle.Rooms.Testing;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>One phone of a shared-drawing test: an isolated device running <see cref="SharedSceneAgent"/>.</summary>
sealed class RoomDevice : IDisposable
{
    static readonly string Agent = typeof(SharedSceneAgent).AssemblyQualifiedName!;
    readonly IsolatedDevice _device;
    readonly string _dataDir;

    /// <summary>The key of the tests' room servers; each device gets tickets under it, as from the back end.</summary>
    public static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    /// <param name="start">The agent's way of starting: <see cref="SharedSceneAgent.Start"/> or one of its variants.</param>
    /// <param name="dataDir">The data folder of a device that ran before (see <see cref="Restart"/>); a new one when null.</param>
    public RoomDevice(string user, int port, string start = nameof(SharedSceneAgent.Start), string? dataDir = null)
    {
        User = user;
        _dataDir = dataDir ?? Directory.CreateTempSubdirectory("varnelle-room-device-").FullName;
        _device = new IsolatedDevice(_dataDir, Agent);
        Run(start, port, user, Convert.ToBase64String(TicketKey));
    }

    /// <summary>The room's assemblies, shared by every device on a network in memory: the network's types must be one.</summary>
    static readonly string[] NetworkAssemblies = ["Varnelle.Rooms.Protocol", "Varnelle.Rooms.Client", "Varnelle.Rooms.Server", "Varnelle.Rooms.Testing"];

    /// <summary>A device whose room client talks to the room server on <paramref name="network"/>.</summary>
    public RoomDevice(string user, SteppedNetwork network)
    {
        User = user;
        _dataDir = Directory.CreateTempSubdirectory("varnelle-room-device-").FullName;
        _device = new IsolatedDevice(_dataDir, Agent, sharedAssemblies: NetworkAssemblies);
        Run(nameof(SharedSceneAgent.StartOnNetwork), network, user, Convert.ToBase64String(TicketKey));
    }

    public void LogInAgain() => Run(nameof(SharedSceneAgent.LogInAgain));
    public void ReleaseTicket() => Run(nameof(SharedSceneAgent.ReleaseTicket));

    public string User { get; }

    object? Run(string method, params object?[] args) => _device.Run(Agent, method, args);

    /// <summary>Runs a static method of another agent of this device (the first parameter of each is the device's driver).</summary>
    public object? RunAgent(string agent, string method, params object?[] args) => _device.Run(agent, method, args);

    public string Scene => _device.SceneName;
    public bool Shows(string name) => (bool)Run(nameof(SharedSceneAgent.Shows), name)!;
    public string Covering(string panel, string control) => (string)Run(nameof(SharedSceneAgent.Covering), panel, control)!;
    public void Tap(string name) => Run(nameof(SharedSceneAgent.Tap), name);
    public void TypeInto(string field, string text) => Run(nameof(SharedSceneAgent.TypeInto), field, text);
    public void Type(string text) => Run(nameof(SharedSceneAgent.Type), text);
    public void Key(string key) => Run(nameof(SharedSceneAgent.Key), key);
    public string TextOf(string name) => (string)Run(nameof(SharedSceneAgent.TextOf), name)!;
    public int ActiveChildren(string name) => (int)Run(nameof(SharedSceneAgent.ActiveChildren), name)!;
    public bool TextShown(string name) => (bool)Run(nameof(SharedSceneAgent.TextShown), name)!;
    public void JoinByName(string room) => Run(nameof(SharedSceneAgent.JoinByName), room);
    public int[] NetworkObjects(string template) => (int[])Run(nameof(SharedSceneAgent.NetworkObjects), template)!;
    public string[] MemberNames => (string[])Run(nameof(SharedSceneAgent.MemberNames))!;
    public bool ShowsText(string text) => (bool)Run(nameof(SharedSceneAgent.ShowsText), text)!;
    public bool KeyboardOpen => (bool)Run(nameof(SharedSceneAgent.KeyboardOpen))!;
    public void TapObject(string name) => Run(nameof(SharedSceneAgent.TapObject), name);
    public string Stored(string key) => (string)Run(nameof(SharedSceneAgent.StoredString), key)!;
    public int Members => (int)Run(nameof(SharedSceneAgent.Members))!;
    public bool InRoom => (bool)Run(nameof(SharedSceneAgent.InRoom))!;
    public int RoomsListed => (int)Run(nameof(SharedSceneAgent.RoomsListed))!;
    public string Prefix => (string)Run(nameof(SharedSceneAgent.Prefix))!;
    public bool ReadyToDraw => (bool)Run(nameof(SharedSceneAgent.ReadyToDraw))!;
    public string[] Drawing => (string[])Run(nameof(SharedSceneAgent.Drawing))!;
    public int Faults => (int)Run(nameof(SharedSceneAgent.Faults))!;
    public string[] ReplayByAuthor() => (string[])Run(nameof(SharedSceneAgent.ReplayByAuthor))!;
    public string[] SavedContents => (string[])Run(nameof(SharedSceneAgent.SavedContents))!;
    public string[] SavedDrawings => (string[])Run(nameof(SharedSceneAgent.SavedDrawings))!;
    public void Stroke(float x0, float y0, float x1, float y1, int steps = 4) => Run(nameof(SharedSceneAgent.Stroke), x0, y0, x1, y1, steps);
    public void Down(float x, float y) => Run(nameof(SharedSceneAgent.Down), x, y);
    public void Move(float x, float y) => Run(nameof(SharedSceneAgent.Move), x, y);
    public void Up() => Run(nameof(SharedSceneAgent.Up));
    public void Erase(string node) => Run(nameof(SharedSceneAgent.Erase), node);
    public void Frames(int n) => _device.Frames(n);
    public void CutNetwork(int milliseconds) => Run(nameof(SharedSceneAgent.CutNetwork), milliseconds);
    public string CatchUp => (string)Run(nameof(SharedSceneAgent.CatchUp))!;
    public bool Reconnecting => (bool)Run(nameof(SharedSceneAgent.Reconnecting))!;

    /// <summary>Kills this device's app (no goodbye to the room) and starts it again on the same data folder.</summary>
    public RoomDevice Restart(int port, string start = nameof(SharedSceneAgent.Start))
    {
        Run(nameof(SharedSceneAgent.Kill));
        _device.Dispose();
        _killed = true;
        return new RoomDevice(User, port, start, _dataDir);
    }

    bool _killed;

    public void Dispose()
    {
        if (_killed) return;
        Run(nameof(SharedSceneAgent.Stop));
        _device.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Several devices in one room service; every wait steps them all, a frame each. On a network in memory
/// (<see cref="SteppedNetwork"/>) a step also steps the network and its server, and waits count steps without pauses,
/// so the devices take the same steps every run.
/// </summary>
sealed class Room : IDisposable
{
    readonly List<RoomDevice> _devices = new();
    readonly SteppedNetwork? _network;

    /// <summary>Steps a wait on the network in memory takes before it fails: a minute of the network's time.</summary>
    const int NetworkSteps = 6000;

    public Room(int port, params string[] users)
    {
        foreach (var u in users) _devices.Add(new RoomDevice(u, port));
    }

    public Room(SteppedNetwork network, params string[] users)
    {
        _network = network;
        foreach (var u in users) _devices.Add(new RoomDevice(u, network));
    }

    /// <summary>A room whose devices start the agent's way <paramref name="start"/> (see <see cref="RoomDevice"/>).</summary>
    public static Room Starting(string start, int port, params string[] users)
    {
        var room = new Room(port);
        foreach (var u in users) room.Add(new RoomDevice(u, port, start));
        return room;
    }

    public RoomDevice this[int i] => _devices[i];
    public IReadOnlyList<RoomDevice> Devices => _devices;

    public void Add(RoomDevice device) => _devices.Add(device);

    /// <summary>Puts <paramref name="device"/> in the place of the device at <paramref name="index"/> (restarted, say).</summary>
    public void Replace(int index, RoomDevice device) => _devices[index] = device;

    /// <summary>Stepped with the devices on every wait: a raw client's poll, say.</summary>
    public Action? AlsoEachFrame { get; set; }

    public void Until(Func<bool> condition, string what) =>
        FrameWait.Until(Step, condition, what, _network is null ? FrameWait.Steps : NetworkSteps,
            () => "scenes: " + string.Join(", ", _devices.Select(d => d.User + " in " + d.Scene)), pause: _network is null ? null : TimeSpan.Zero);

    /// <summary>Runs frames on every device for a while, so that anything in flight has landed.</summary>
    public void Settle(int frames = 30) => FrameWait.For(Step, frames * 2);

    void Step()
    {
        foreach (var d in _devices) d.Frames(1);
        AlsoEachFrame?.Invoke();
        _network?.Step();
    }

    /// <summary>The first device makes the room, the others join it from the room list, and the first starts it.</summary>
    /// <param name="beforeStart">Runs once everyone has joined, before the start, e.g. to let another client join.</param>
    /// <param name="lateJoin">The maker turns on "Let others join after the start".</param>
    public void MakeJoinAndStart(string room, Action? beforeStart = null, bool lateJoin = false)
    {
        var maker = _devices[0];
        Until(() => _devices.All(d => d.TextOf("LobbyStatus") == Multiplayer.RoomManagement.OnlineText), "every lobby online");
        if (lateJoin) maker.Tap("LateJoinToggle");
        maker.TypeInto("RoomNameField", room);
        maker.Tap("CreateRoomButton");
        Until(() => maker.InRoom, "the room");
        foreach (var d in _devices.Skip(1))
        {
            Until(() => d.RoomsListed > 0, d.User + "'s room list");
            d.Tap("RoomListButton");
            d.Frames(2); // the list lays its entries out in its next frame
            d.Tap(Multiplayer.RoomManagement.JoinButtonPrefix + room);
            Until(() => d.InRoom, d.User + " in the room");
        }
        // The member lists fill from each newcomer's own call, a round trip after the room counts it in.
        Until(() => _devices.All(d => d.Members == _devices.Count) && maker.MemberNames.Length == _devices.Count, "everyone in the room and the maker's member list");
        beforeStart?.Invoke();
        maker.Tap("StartButton");
        Until(() => _devices.All(d => d.Scene == Scenes.DuzadazizuMultiplayerScene.Name && d.ReadyToDraw), "everyone in the shared scene");
    }

    /// <summary>A new device joins the started room <paramref name="room"/> from its lobby's list and catches up.</summary>
    /// <param name="prepare">Runs on the new device in its main menu, before it looks for the room.</param>
    public RoomDevice JoinLate(string user, int port, string room, Action<RoomDevice>? prepare = null)
    {
        var late = new RoomDevice(user, port);
        Add(late);
        prepare?.Invoke(late);
        Until(() => late.RoomsListed > 0, user + "'s room list");
        late.Tap("RoomListButton");
        late.Frames(2);
        Xunit.Assert.Equal(room + Multiplayer.RoomManagement.StartedMark, late.TextOf("RoomEntryName"));
        late.Tap(Multiplayer.RoomManagement.JoinButtonPrefix + room);
        Until(() => late.Scene == Scenes.DuzadazizuMultiplayerScene.Name && late.ReadyToDraw && late.CatchUp.Length == 0, user + " caught up in the shared scene");
        return late;
    }

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
    }
}
