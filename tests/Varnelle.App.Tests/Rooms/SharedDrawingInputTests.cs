/*
 * Puts a drawing through hostile calls and through the loss of its server, and checks that it
 * survives both. In the first test a bare client joins beside a real device and sends malformed
 * calls, then one valid node whose arrival shows that the earlier calls have been handled. In the
 * second the server is replaced by an empty one on the same port. Both compare the drawing with
 * its earlier state and then draw again, to show that the device still works.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Platform.Rooms;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.App.Tests.Rooms;

/// <summary>What another member (or the loss of the room service) can do to a drawing: nothing it should not.</summary>
public sealed class SharedDrawingInputTests : IDisposable
{
    readonly RoomServer _server = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);

    public SharedDrawingInputTests() => _server.Start();

    [Fact]
    public void Bad_calls_from_another_member_are_dropped_and_the_drawing_goes_on()
    {
        using var room = new Room(_server.Port, "ann");
        // A client without an app around it can send calls that the app itself would not produce.
        using var rogue = new RoomClient();
        // The client has no runtime to drive it, so the room polls it with every frame. This must
        // be set before the room is made, because the waits inside beforeStart depend on it.
        room.AlsoEachFrame = rogue.Poll;
        // The rogue has to join before the start, since a started room refuses later comers.
        room.MakeJoinAndStart("open", beforeStart: () =>
        {
            rogue.Connect("127.0.0.1", _server.Port, RoomService.GameVersion, new RoomTickets(RoomDevice.TicketKey).Issue("rog", DateTimeOffset.UtcNow.AddMinutes(5)));
            room.Until(() => rogue.IsConnected, "the rogue connected");
            rogue.JoinRoom("open");
            room.Until(() => rogue.InRoom && room[0].Members == 2, "the rogue in the room");
        });
        var ann = room[0];
        // Four steps give five nodes, ann1_1 to ann1_5: one for the touch and one for each move.
        ann.Stroke(200, 300, 300, 400, steps: 4);
        room.Settle();
        var before = ann.Drawing;

        var root = ViewId.Named("ArDrawObject");
        void Setname(params object[] args) => rogue.SendCall(root, "setname", CallTarget.Others, args);
        // Builds the full eleven arguments with acceptable defaults, so that each call below can
        // spoil one value and leave the others valid.
        object[] Node(Vector3 at, int brush, Vector3 scale, string name, string red = "1") =>
            [at, brush, scale, red, "0", "0", 0f, 0f, 0f, false, name];
        var ok = Vector3.One * 0.01f;
        Setname(Node(new Vector3(float.NaN, 0, 0), 0, ok, "rog2_1"));
        // A finite number, so a check for NaN and infinity alone would let this position through.
        Setname(Node(new Vector3(1e9f, 0, 0), 0, ok, "rog2_1"));
        // 99 and -1 try the brush number above and below its range.
        Setname(Node(Vector3.Zero, 99, ok, "rog2_1"));
        Setname(Node(Vector3.Zero, -1, ok, "rog2_1"));
        Setname(Node(Vector3.Zero, 0, -ok, "rog2_1"));
        Setname(Node(Vector3.Zero, 0, ok, "ann1_2")); // another member's name: would replace its node
        // The prefix is the rogue's own, but the part after the underscore is not a number.
        Setname(Node(Vector3.Zero, 0, ok, "rog2_x"));
        Setname(Node(Vector3.Zero, 0, ok, "rog2_1", red: "not a number"));
        Setname(Vector3.Zero, 0, ok); // too few arguments
        Setname("1", 0, ok, "1", "0", "0", 0f, 0f, 0f, false, "rog2_1"); // wrong types
        rogue.SendCall(root, "Wipe", CallTarget.Others);
        rogue.SendCall(root, "SetText", CallTarget.Others, new Vector3(float.PositiveInfinity, 0, 0), "x");
        // The view addressed and the name in the argument disagree here, and the next call swaps
        // the two. Neither may erase a node or the drawing root.
        rogue.SendCall(ViewId.Named("ann1_2"), "EraseObj", CallTarget.Others, "ArDrawObject");
        rogue.SendCall(ViewId.Named("ArDrawObject"), "EraseObj", CallTarget.Others, "ann1_3");
        // Ann has only five nodes, so this name matches nothing on her device.
        rogue.SendCall(ViewId.Named("ann1_999"), "EraseObj", CallTarget.Others, "ann1_999");
        rogue.SendCall(ViewId.Named("DrawingManager"), "genrateSame", CallTarget.Others);
        rogue.SendCall(ViewId.Named("DrawingManager"), "voiceinallplayer", CallTarget.Others);
        rogue.SendCall(ViewId.Named("DrawingManager"), "lastDrawnnumberall", CallTarget.Others, -7);
        // Ann has made no label in this test, so the overlong text is also aimed at a missing
        // object.
        rogue.SendCall(ViewId.Named("ann1_Text1"), "TextValuesChnage", CallTarget.Others, new string('x', 5000), "1", "1", "1");
        // A well-formed node of the rogue's own arrives, so everything before it has been handled.
        Setname(Node(new Vector3(0, 1.3f, -0.5f), 0, ok, "rog2_1"));
        room.Until(() => ann.Drawing.Length == before.Length + 1, "the rogue's one good node");

        // Leaving out the rogue's own lines, the drawing must equal the snapshot line by line, so
        // a changed node fails as surely as a lost one.
        Assert.Equal(before, ann.Drawing.Where(l => !l.StartsWith("rog2_")));
        Assert.Equal(0, ann.Faults);
        Assert.True(ann.Shows("ArDrawObject"));
        // Bad calls are dropped one by one; the rogue stays a member.
        Assert.Equal(2, ann.Members);
        ann.Stroke(200, 500, 300, 520, steps: 2); // drawing goes on
        // One node from the rogue and three from the two-step stroke make four more than before.
        room.Until(() => ann.Drawing.Length == before.Length + 4, "the next stroke");
    }

    [Fact]
    public void A_room_service_restarted_without_the_room_says_so_and_the_drawing_stays()
    {
        using var room = new Room(_server.Port, "ann", "ben");
        room.MakeJoinAndStart("fragile");
        room[0].Stroke(200, 300, 300, 400, steps: 4);
        room.Until(() => room[1].Drawing.Length == 5, "the stroke on the other device");

        // The members try to get back in; the service that comes back on the same port no longer holds the room.
        var port = _server.Port;
        // The port is read before the server goes, because the devices know only that address and
        // the new server must listen on it. The ticket key stays the same too, which leaves the
        // missing room as the difference the devices meet.
        _server.Dispose();
        using var restarted = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = port, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);
        restarted.Start();
        room.Until(() => room.Devices.All(d => d.Shows("RoomConnectionLostPanel")), "the notice on both devices");
        Assert.Equal(5, room[0].Drawing.Length);
        Assert.Equal(5, room[1].Drawing.Length);
        room[1].Stroke(200, 500, 300, 520, steps: 2);
        // No wait is needed: the device's own nodes appear as it draws, even without a room, so
        // five and three make eight at once.
        Assert.Equal(8, room[1].Drawing.Length);
        Assert.Equal(0, room[1].Faults);
    }

    /// <summary>
    /// In the restart test the server has already been disposed by now, so a second Dispose has to
    /// be harmless.
    /// </summary>
    public void Dispose() => _server.Dispose();
}
