/*
 * Runs two app runtimes in one process against a real room server, so that calls and spawned
 * objects cross an actual loopback connection. The server starts in the constructor, and Device
 * adds a connected runtime to the shared list that Step walks. Nothing moves between devices
 * unless frames are run, so a test acts on one device, then calls Until to step both until the
 * effect shows on the other. Dispose tears down the devices first and the server last.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Testing;

namespace Varnelle.App.Tests.Rooms;

/// <summary>Two devices' runtimes in one room of a real room server on loopback.</summary>
public sealed class RoomServiceTests : IDisposable
{
    /// <summary>
    /// Records deliveries as text so that a test can compare both content and order. One method
    /// carries the callable mark and the other does not, which makes a wrongly delivered call
    /// visible as an extra entry.
    /// </summary>
    public sealed class Painter : Component
    {
        public readonly List<string> Received = new();

        // Not a call of the shared scene, whose declarations would check it first: this is the bare delivery.
        [RemoteCallable]
        public void Paint(Vector3 position, int brush, string prefix) => Received.Add($"{prefix}:{brush}@{position.X}");

        // Not marked: a peer must never be able to call it.
        public void Wipe() => Received.Add("wiped");
    }

    /// <summary>
    /// The server checks tickets with the same key that Device issues them with, so both must read
    /// this one field.
    /// </summary>
    static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is read from the server in Device,
    /// after the constructor has started it.
    /// </summary>
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = TicketKey }, NullLoggerFactory.Instance);
    readonly List<(AppTestRuntime App, RoomService Rooms)> _devices = new();

    public RoomServiceTests() => _server.Start();

    (AppTestRuntime App, RoomService Rooms) Device(string nickname)
    {
        var app = new AppTestRuntime("DuzadazizuMultiplayer");
        // The ticket is issued when the service asks for credentials, under the given nickname and
        // valid for five minutes. That nickname is what the other side later sees as the sender.
        var rooms = new RoomService(app.Runtime, new RoomServiceAddress("127.0.0.1", _server.Port),
            credentials: () => Task.FromResult(new RoomTickets(TicketKey).Issue(nickname, DateTimeOffset.UtcNow.AddMinutes(5))));
        app.Runtime.Services.Register(rooms);
        app.Runtime.Templates.Add(new Template("VoiceTemplate", o => o.AddComponent<Painter>()));
        // Both runtimes build an object of the same name with a view and a Painter before
        // connecting, so a call addressed to that name has a counterpart on the other device.
        app.Runtime.CreateObject("ArDrawObject").AddComponent<NetworkView>();
        app.Runtime.Find("ArDrawObject")!.AddComponent<Painter>();
        // A true result only means that connecting has begun; the tests still wait for
        // IsConnected.
        Assert.True(rooms.Connect());
        _devices.Add((app, rooms));
        return (app, rooms);
    }

    /// <summary>Runs every device's frames until the condition holds.</summary>
    void Until(Func<bool> condition, string what) => FrameWait.Until(Step, condition, what);

    /// <summary>
    /// Devices are stepped in turn on the test's own thread, so a condition checked by Until sees
    /// no frame half done.
    /// </summary>
    void Step()
    {
        foreach (var (app, _) in _devices) app.Host.Frame();
    }

    static Painter PainterOf(AppTestRuntime app) => app.Runtime.Find("ArDrawObject")!.GetComponent<Painter>()!;

    [Fact]
    public void Calls_reach_the_named_view_on_the_other_device_only_when_marked_callable()
    {
        var (a, roomsA) = Device("ann");
        var (b, roomsB) = Device("ben");
        Until(() => roomsA.Client.IsConnected && roomsB.Client.IsConnected, "both connected");
        Assert.True(roomsA.Client.CreateRoom("studio", new RoomOptions()));
        Until(() => roomsA.Client.InRoom, "the room");
        Assert.True(roomsB.Client.JoinRoom("studio"));
        // Ben being in the room is not enough: ann must also count two members before she sends to
        // the others.
        Until(() => roomsB.Client.InRoom && roomsA.Client.Players.Count == 2, "the second member");

        var view = a.Runtime.Find("ArDrawObject")!.GetComponent<NetworkView>()!;
        // Sending succeeds even for calls the receiver will drop, so a refusal can be read only
        // from what the other Painter recorded.
        Assert.True(view.SendUndeclared("Paint", CallTarget.Others, new Vector3(1.5f, 0, 0), 2, "ann"));
        Assert.True(view.SendUndeclared("Wipe", CallTarget.Others));
        Assert.True(view.SendUndeclared("Paint", CallTarget.Others, "wrong", 2, "ann")); // wrong argument types
        // The member's calls arrive in order: once the last one is in, those before it have been handled.
        Assert.True(view.SendUndeclared("Paint", CallTarget.Others, new Vector3(3f, 0, 0), 1, "ann"));
        Until(() => PainterOf(b).Received.Count >= 2, "the last call on the other device");

        Assert.Equal(["ann:2@1.5", "ann:1@3"], PainterOf(b).Received);
        Assert.Empty(PainterOf(a).Received); // "others" leaves the sender out
        Assert.Equal("ann", b.Runtime.Find("ArDrawObject")!.GetComponent<NetworkView>()!.LastSender?.Nickname);
    }

    [Fact]
    public void Network_objects_appear_on_every_device_from_the_template_and_leave_with_their_owner()
    {
        var (a, roomsA) = Device("ann");
        var (b, roomsB) = Device("ben");
        Until(() => roomsA.Client.IsConnected && roomsB.Client.IsConnected, "both connected");
        roomsA.Client.CreateRoom("voice", new RoomOptions());
        Until(() => roomsA.Client.InRoom, "the room");
        roomsB.Client.JoinRoom("voice");
        Until(() => roomsB.Client.InRoom, "the second member");

        var id = roomsA.Instantiate("VoiceTemplate", new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.NotNull(id);
        // Looks the object up by the network id that ann's Instantiate returned, since that id is
        // what the copies on both devices have in common.
        NetworkView? ViewOn(AppTestRuntime app) => app.Runtime.Objects.FindComponents<NetworkView>().FirstOrDefault(v => v.Id == id);
        Until(() => ViewOn(a) is not null && ViewOn(b) is not null, "the object on both devices");
        Assert.True(ViewOn(a)!.IsMine);
        Assert.False(ViewOn(b)!.IsMine);
        // The template sets no position, so this value can only have come with the instantiation.
        Assert.Equal(new Vector3(0, 1, 0), ViewOn(b)!.Transform.Position);

        roomsA.Client.LeaveRoom();
        Until(() => ViewOn(b) is null, "the object to leave with its owner");
    }

    public void Dispose()
    {
        // The room service goes before the runtime it was built on.
        foreach (var (app, rooms) in _devices)
        {
            rooms.Dispose();
            app.Dispose();
        }
        _server.Dispose();
    }
}
