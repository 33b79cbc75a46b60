/*
 * Starts a room service over a temporary data directory, restarts it through the fixture while the
 * clients live on, and checks what the rooms are like afterwards. One test follows a single room
 * over a clean restart until its last member leaves; the other damages the files of one of two
 * rooms while the service is down. Work meant for the downtime is passed to Restart as a callback,
 * and the checks after it rely on the service running again. Waits poll the clients until a state
 * is reached, so assertions come after the wait that makes them meaningful.
 */
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>A single room service keeps its rooms in its data directory: after a restart its members rejoin them.</summary>
public sealed class KeptRoomsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("varnelle-kept-rooms-").FullName;
    private readonly RoomFixture _rooms;

    /// <summary>
    /// Built here and not in a field initializer, because the lambda reads the instance field _dir.
    /// The one-second timeouts let the clients notice a stopped service quickly, while the
    /// eight-second grace leaves them time to rejoin.
    /// </summary>
    public KeptRoomsTests() => _rooms = new RoomFixture(
        o => (o.DisconnectTimeoutMs, o.PingIntervalMs, o.RejoinGraceMs, o.DataDirectory) = (1000, 200, 8000, _dir),
        c => (c.DisconnectTimeoutMs, c.PingIntervalMs, c.ConnectTimeoutMs) = (1000, 200, 1000));

    public void Dispose()
    {
        // The fixture goes first: its service keeps room files in this directory, so the directory
        // is deleted only after the service is disposed.
        _rooms.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static ViewId Lobby => ViewId.Named("Lobby");

    /// <summary>
    /// Keeps order and duplicates, so comparing the result with 0, 1, 2 and so on checks both
    /// sequence and exactly-once delivery. The cast throws unless the first argument is an int, so
    /// use it only for calls sent with one.
    /// </summary>
    private static int[] Numbers(Member m, string method) => m.Calls.Where(c => c.Method == method).Select(c => (int)c.Arguments[0]).ToArray();

    /// <summary>
    /// The name on disk comes from RoomFiles, so the tests touch the very files the service uses;
    /// the extension includes its dot.
    /// </summary>
    private string FileOf(string room, string extension) => Path.Combine(_dir, RoomFiles.FileName(room) + extension);

    [Fact]
    public void After_a_restart_the_members_rejoin_as_themselves_with_every_call_once_and_a_latecomer_gets_the_whole_log()
    {
        var ann = _rooms.CreateRoom("kept", "ann", new RoomOptions(LateJoin: true));
        var ben = _rooms.JoinRoom("kept", "ben");
        // Three calls here and ben's one below make up the four log entries expected in the
        // restore message.
        for (int i = 0; i < 3; i++)
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, i);
        ben.Client.SendCall(Lobby, "b", CallTarget.Others, 0);
        Poll.Until(_rooms.Clients, () => Numbers(ben, "a").Length == 3 && Numbers(ann, "b").Length == 1 && ann.Client.UnloggedCalls == 0,
            "the first calls logged and at the other");
        // Ben leaves for good before the restart, so only ann and cy are left to rejoin, while his
        // actor number 2 stays used and cy gets 3.
        ben.Client.LeaveRoom();
        var cy = _rooms.JoinRoom("kept", "cy");
        Poll.Until(_rooms.Clients, () => Numbers(cy, "a").Length == 3 && ann.Client.Players.Count == 2, "cy in, ben gone");

        _rooms.Restart(whileDown: () =>
        {
            // What the members send while the service is down waits on their devices.
            Poll.Until(_rooms.Clients, () => ann.Client.IsReconnecting && cy.Client.IsReconnecting, "both to notice the service gone");
            // Sent only once both clients know the service is gone, so these two calls cannot be
            // among the four it restores.
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, 3);
            cy.Client.SendCall(Lobby, "c", CallTarget.Others, 0);
        });
        Assert.Contains("Room 'kept' restored from the data directory: 2 members to rejoin, 4 calls in its log", _rooms.Log.Lines.Select(l => l.Text));
        Poll.Until(_rooms.Clients, () => !ann.Client.IsReconnecting && !cy.Client.IsReconnecting && ann.Client.InRoom && cy.Client.InRoom
            && Numbers(cy, "a").Length == 4 && Numbers(ann, "c").Length == 1, "both back, with what the other sent");
        ann.Client.SendCall(Lobby, "a", CallTarget.Others, 4);

        // A latecomer after the restart gets the whole log, ben's leave included, from the kept room.
        var dee = _rooms.JoinRoom("kept", "dee");
        Poll.Until(_rooms.Clients, () => Numbers(dee, "a").Length == 5 && Numbers(cy, "a").Length == 5, "dee caught up");
        // Gives a duplicate time to turn up; without this pause the exactly-once checks could pass
        // before a second copy arrived.
        Poll.For(_rooms.Clients, 300);
        Assert.Equal((1, 3, 4), (ann.Actor, cy.Actor, dee.Actor));
        Assert.Equal(Enumerable.Range(0, 5), Numbers(cy, "a"));
        Assert.Equal(Enumerable.Range(0, 5), Numbers(dee, "a"));
        Assert.Equal([0], Numbers(ann, "c"));
        Assert.Equal(0, ann.Client.UnloggedCalls + cy.Client.UnloggedCalls);
        // Ben was gone before dee joined, yet his logged call must still name him as its sender.
        Assert.Equal("ben", dee.Calls.Single(c => c.Method == "b").Sender?.Nickname);
        Assert.Empty(ann.Causes.Concat(cy.Causes));

        // Once its last member leaves, the room and its files are gone.
        foreach (var m in new[] { ann, cy, dee })
            m.Client.LeaveRoom();
        Poll.Until(_rooms.Clients, () => _rooms.Server.RoomCount == 0, "the room to end");
        Assert.Empty(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Each text must match a case of the switch in the test below: an unknown one would damage
    /// nothing.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        // What is damaged, and whether the room still comes back.
        { "state overwritten", false },
        { "log record changed", false },
        { "state without its log", false },
        { "log cut in its last record", true },
        { "log without its state", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_kept_room_is_reported_and_its_files_set_aside_and_the_service_starts_with_the_others(string damage, bool comesBack)
    {
        var ann = _rooms.CreateRoom("whole", "ann");
        var bob = _rooms.CreateRoom("damaged", "bob");
        for (int i = 0; i < 3; i++)
        {
            ann.Client.SendCall(Lobby, "a", CallTarget.Others, i);
            bob.Client.SendCall(Lobby, "b", CallTarget.Others, i);
        }
        // The files must hold all three calls of each room before the service stops, or the damage
        // would hit a shorter log than the cases assume.
        Poll.Until(_rooms.Clients, () => ann.Client.UnloggedCalls + bob.Client.UnloggedCalls == 0, "every call logged");
        string state = FileOf("damaged", ".room"), log = FileOf("damaged", ".log");

        _rooms.Restart(whileDown: () =>
        {
            Poll.Until(_rooms.Clients, () => ann.Client.IsReconnecting && bob.Client.IsReconnecting, "both to notice the service gone");
            switch (damage)
            {
                case "state overwritten":
                    File.WriteAllBytes(state, "not a room at all"u8.ToArray());
                    break;
                case "log record changed":
                    var bytes = File.ReadAllBytes(log);
                    // Flipping all eight bits changes the byte whatever its value was.
                    bytes[20] ^= 0xff; // inside the first of three entries
                    File.WriteAllBytes(log, bytes);
                    break;
                case "state without its log":
                    File.Delete(log);
                    break;
                case "log cut in its last record":
                    var whole = File.ReadAllBytes(log);
                    // Five bytes off the end touch only the last record, and this is the one
                    // damage the room is expected to survive.
                    File.WriteAllBytes(log, whole[..^5]);
                    break;
                case "log without its state":
                    File.Delete(state);
                    break;
            }
        });

        Assert.True(_rooms.Server.IsRunning);
        // The room "whole" counts in each case, so the total is 2 when the damaged room returns
        // and 1 when it does not.
        Assert.Equal(comesBack ? 2 : 1, _rooms.Server.RoomCount);
        // One report is expected in each case, also when the room comes back.
        Assert.Single(_rooms.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("Kept room"));
        // Nothing is deleted: a room that cannot come back leaves its files beside the others, renamed.
        Assert.Equal(!comesBack, Directory.GetFiles(_dir, "*.unreadable-*").Length > 0);
        // For bob only the end of reconnecting is awaited, since his rejoin may be refused;
        // whether he is in the room is checked next.
        Poll.Until(_rooms.Clients, () => ann.Client.InRoom && !ann.Client.IsReconnecting && !bob.Client.IsReconnecting, "both rejoins answered");
        Assert.Equal(comesBack, bob.Client.InRoom);
        var cy = _rooms.JoinRoom("whole", "cy");
        Poll.Until(_rooms.Clients, () => Numbers(cy, "a").Length == 3, "cy to get the whole room's calls");
        Assert.Equal([0, 1, 2], Numbers(cy, "a"));
    }
}
