/*
 * Wires a runtime, a room service and a headless host together as one member of a two-member room.
 * Join is the way in: it builds the device, connects, then creates or joins the room, and returns
 * once the client is inside. No scene is loaded by then; Start does that as a separate step.
 */
using System.Diagnostics;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes;
using Varnelle.Drawing.Bench;
using Varnelle.Engine;
using Varnelle.Engine.Hosting;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.SharedMedia.Bench;

/// <summary>One member's app: a runtime with the room service, stepped by a host on the real clock.</summary>
sealed class Device : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("varnelle-media-bench-").FullName;

    Device(int port, RoomTickets tickets, string user)
    {
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = _dataDir });
        Runtime.Services.Register<IArTracking>(new OneFloor());
        // A ticket is issued each time the service asks for credentials, so its five minutes run
        // from that moment and not from construction.
        Rooms = new RoomService(Runtime, new RoomServiceAddress("127.0.0.1", port), credentials: () => Task.FromResult(tickets.Issue(user, DateTimeOffset.UtcNow.AddMinutes(5))));
        Runtime.Services.Register(Rooms);
        SceneCatalog.Register(Runtime);
        Host = new HeadlessHost(Runtime, fixedStepSeconds: null);
    }

    public Runtime Runtime { get; }
    public RoomService Rooms { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// The member with create set has to be in first, since the other one joins the room by its
    /// name.
    /// </summary>
    public static Device Join(int port, RoomTickets tickets, string user, bool create)
    {
        var d = new Device(port, tickets, user);
        d.Rooms.Connect();
        Wait(() => d.Rooms.Client.IsConnected, d);
        if (create) d.Rooms.Client.CreateRoom("bench", new RoomOptions(2));
        else d.Rooms.Client.JoinRoom("bench");
        Wait(() => d.Rooms.Client.InRoom, d);
        return d;
    }

    public void Start() => Runtime.Scenes.LoadNow(DuzadazizuMultiplayerScene.Name);

    /// <summary>
    /// Polls only this device's client, as no frames are being run yet, and gives up after 30
    /// seconds.
    /// </summary>
    static void Wait(Func<bool> condition, Device d)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the room service did not answer");
            d.Rooms.Client.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The room service was built on the runtime, so it is disposed first; the data directory goes
    /// once both are closed.
    /// </summary>
    public void Dispose()
    {
        Rooms.Dispose();
        Runtime.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
