using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Server;

namespace Varnelle.App.Tests.Rooms;

/// <summary>A member whose network drops in the shared scene comes back by itself, and every device ends with one drawing.</summary>
public sealed class RejoinSceneTests : IDisposable
{
    readonly string _roomsDir = Directory.CreateTempSubdirectory("varnelle-kept-rooms-").FullName;
    RoomServer _server;

    public RejoinSceneTests()
    {
        _server = Service(port: 0);
        _server.Start();
    }

    RoomServer Service(int port) => new(new RoomServerOptions
    {
        BindAddress = "127.0.0.1", Port = port, TicketKey = RoomDevice.TicketKey,
        DisconnectTimeoutMs = 1000, PingIntervalMs = 200, RejoinGraceMs = 30_000, DataDirectory = _roomsDir,
    }, NullLoggerFactory.Instance);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_roomsDir, recursive: true);
    }

    static bool Erased(RoomDevice d, string node) => d.Drawing.Any(l => l.StartsWith(node + " erased"));

    // Both past the service's timeout, one short drop and one long (scaled down from 5 s and 30 s by the settings).
    [Theory]
    [InlineData(1800)]
    [InlineData(5000)]
    public void Both_draw_erase_and_undo_while_one_is_cut_off_and_afterwards_every_device_holds_the_same_drawing(int dropMs)
    {
        using var room = Room.Starting(nameof(SharedSceneAgent.StartQuickToNoticeDrops), _server.Port, "ann", "ben");
        room.MakeJoinAndStart("stay");
        var (ann, ben) = (room[0], room[1]);
        ann.Stroke(200, 300, 300, 320, steps: 4); // ann1_1 .. ann1_5
        ben.Stroke(200, 500, 300, 520, steps: 4); // ben2_1 .. ben2_5
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 10), "both strokes everywhere");

        ben.CutNetwork(dropMs);
        ann.Stroke(200, 360, 300, 380, steps: 3); // ann1_6 .. ann1_9, while ben cannot hear
        ann.Erase("ben2_2");
        ben.Stroke(200, 560, 300, 580, steps: 3); // ben2_6 .. ben2_9, sent once ben is back
        ben.Tap("UndoButton"); // takes ben's new stroke back
        ben.Stroke(200, 600, 300, 620, steps: 2); // ben2_10 .. ben2_12
        ben.Erase("ann1_2");
        room.Until(() => ann.TextOf("TalkingText").Contains("ben is reconnecting"), "ann to see ben reconnecting");
        Assert.Equal(2, ann.Members);

        room.Until(() => !ben.Reconnecting && ben.InRoom && ann.Drawing.Length == 21 && ben.Drawing.Length == 21
            && Erased(ben, "ben2_2") && Erased(ann, "ann1_2") && Erased(ann, "ben2_6"), "ben back, and what each missed");
        room.Settle();
        Assert.Equal(ann.Drawing, ben.Drawing);
        Assert.All(room.Devices, d => Assert.Equal(5, d.Drawing.Count(l => l.StartsWith("ben2_") && l.Contains(" erased "))));
        Assert.DoesNotContain("reconnecting", ann.TextOf("TalkingText"));
        Assert.Equal("ben2", ben.Prefix);
        // The way back after a restart is the credential of the rejoin, kept on the device.
        Assert.StartsWith("stay\n2\n", ben.Stored(Shell.PersistedKeys.RoomRejoin));
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }

    [Fact]
    public void The_room_service_restarts_while_both_draw_erase_and_undo_and_both_come_back_to_the_same_drawing()
    {
        using var room = Room.Starting(nameof(SharedSceneAgent.StartQuickToNoticeDrops), _server.Port, "ann", "ben");
        room.MakeJoinAndStart("kept");
        var (ann, ben) = (room[0], room[1]);
        ann.Stroke(200, 300, 300, 320, steps: 4); // ann1_1 .. ann1_5
        ben.Stroke(200, 500, 300, 520, steps: 4); // ben2_1 .. ben2_5
        ann.Erase("ben2_2");
        ben.Stroke(200, 560, 300, 580, steps: 2); // ben2_6 .. ben2_8
        ben.Tap("UndoButton");
        room.Until(() => room.Devices.All(d => d.Drawing.Length == 13 && Erased(d, "ben2_2") && Erased(d, "ben2_8")), "the first strokes, erase and undo everywhere");

        // The service stops in the middle of ann's stroke; both go on while it is down, and it comes back on its port.
        int port = _server.Port;
        ann.Down(200, 360);
        ann.Move(250, 365);
        _server.Dispose();
        ann.Move(300, 370);
        ann.Up();
        room.Until(() => ann.Reconnecting && ben.Reconnecting, "both to notice the service gone");
        ben.Erase("ann1_2");
        ben.Stroke(200, 600, 300, 620, steps: 2); // ben2_9 .. ben2_11
        ann.Stroke(200, 400, 300, 420, steps: 3); // four more of ann's
        ann.Tap("UndoButton"); // takes that stroke back
        _server = Service(port);
        _server.Start();

        room.Until(() => room.Devices.All(d => !d.Reconnecting && d.InRoom) && Erased(ann, "ann1_2")
            && ann.Drawing.SequenceEqual(ben.Drawing) && ben.Drawing.Count(l => l.StartsWith("ben2_")) == 11, "both back with what the other drew");
        room.Settle();
        Assert.Equal(ann.Drawing, ben.Drawing);
        Assert.Equal(2, ann.Members);
        Assert.Equal(["ann1", "ben2"], room.Devices.Select(d => d.Prefix));
        // Nothing erased came back, and each undo holds: ben2_2 and ben's undone stroke, ann1_2 and ann's undone stroke.
        string[] erased = ["ben2_2", "ben2_6", "ben2_7", "ben2_8", "ann1_2"];
        Assert.All(erased, node => Assert.True(Erased(ann, node), node + " erased"));
        int annShown = ann.Drawing.Count(l => l.StartsWith("ann1_") && l.Contains(" shown "));
        Assert.Equal(ann.Drawing.Count(l => l.StartsWith("ann1_")) - 5, annShown);
        Assert.All(room.Devices, d => Assert.Equal(0, d.Faults));
    }
}
