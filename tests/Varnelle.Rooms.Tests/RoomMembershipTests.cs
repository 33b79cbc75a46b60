/*
 * Covers getting into a room, being listed in it and leaving it, with the refusals on the way.
 * Most tests get members from the in-memory fixture, while the two about failed connections use a
 * bare client and listen to ConnectionFailed. A request that makes no sense in the client's
 * present state returns false at once; one that the server turns down returns true and its reason
 * arrives later in Failures. The tests therefore drive the clients with Until before they look at
 * an outcome.
 */
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class RoomMembershipTests : IDisposable
{
    private readonly RoomFixture _rooms = RoomFixture.InMemory();

    public void Dispose() => _rooms.Dispose();

    [Fact]
    public void Another_game_version_is_refused_with_its_reason()
    {
        var client = _rooms.NewClient();
        var causes = new List<DisconnectCause>();
        // Attached before Connect, so that the failure cannot be missed.
        client.ConnectionFailed += causes.Add;
        try
        {
            client.Connect(_rooms.Host, _rooms.Port, "1.0", RoomFixture.Ticket("ann"));
            _rooms.Until(client, () => causes.Count == 1, "the refusal");
        }
        finally
        {
            client.Dispose();
        }
        Assert.Equal(RoomFailure.GameVersionMismatch, causes[0].Failure);
        // The text has to quote a version other than the "1.0" this client sent, so the reason
        // says more than that the two differ.
        Assert.Contains("\"0.9\"", causes[0].Text);
        Assert.Equal(RoomClientState.Disconnected, client.State);
    }

    [Fact]
    public void A_server_that_does_not_answer_fails_the_connection()
    {
        using var client = new RoomClient(new RoomClientOptions { ConnectTimeoutMs = 1000 });
        var causes = new List<DisconnectCause>();
        client.ConnectionFailed += causes.Add;
        // Port 0 lets the system pick a free port. The socket stays bound but is never read, so
        // the client's datagrams vanish in silence instead of meeting a closed port.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        client.Connect("127.0.0.1", ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port, RoomFixture.GameVersion, RoomFixture.Ticket("ann"));
        Poll.Until(client, () => causes.Count == 1, "the failure");
        // No server answered, so there is no room failure to report: the code is None and only the
        // event tells of the timeout.
        Assert.Equal((RoomFailure.None, RoomClientState.Disconnected), (causes[0].Failure, client.State));
        Assert.False(client.JoinLobby());
    }

    [Fact]
    public void Actor_numbers_count_from_one_are_never_reused_and_the_list_keeps_their_order()
    {
        var members = _rooms.FillRoom("actors", 3);
        Assert.Equal([1, 2, 3], members.Select(m => m.Actor));
        Assert.True(members[0].Client.IsMasterClient);

        static (int, string)[] Seen(Member m) => m.Client.Players.Select(p => (p.ActorNumber, p.Nickname)).ToArray();
        members[1].Client.LeaveRoom();
        // Waits for the leaver as well as both who stay, so that the next join surely comes after
        // a finished departure.
        _rooms.Until(_rooms.Clients, () => members[1].Client.State == RoomClientState.Connected
            && members[0].Client.Players.Count == 2 && members[2].Client.Players.Count == 2, "the leave to be seen by both");
        var again = _rooms.JoinRoom("actors", "p2again");
        // Each member hears of the newcomer on its own connection: wait for all of them, not just one.
        var stayers = new[] { members[0], members[2], again };
        _rooms.Until(_rooms.Clients, () => stayers.All(m => m.Client.Players.Count == 3), "the rejoin to be seen by everyone");

        // Number 2 is free again by now, yet the newcomer gets 4: numbers go on from the highest
        // given out.
        Assert.Equal(4, again.Actor);
        foreach (var m in stayers)
            Assert.Equal([(1, "p1"), (3, "p3"), (4, "p2again")], Seen(m));
        // Outside a room the actor number reads 0, which no member has because numbering starts at
        // 1.
        Assert.Equal(0, members[1].Actor);
        Assert.Null(members[1].Client.CurrentRoom);
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_remaining_actor_becomes_master_announced_with_the_departure()
    {
        var members = _rooms.FillRoom("handover", 4);
        var stayers = new[] { members[2], members[3] };
        // Actor 2 goes first, so that the successor is 3. This tells "lowest remaining" from "the
        // master's number plus one".
        members[1].Client.LeaveRoom();
        // Both must have seen this departure before the master goes, or the event order checked
        // below would not be certain.
        _rooms.Until(_rooms.Clients, () => stayers.All(m => m.Client.Players.Count == 3), "the first departure");
        members[0].Client.LeaveRoom();
        _rooms.Until(_rooms.Clients, () => stayers.All(m => m.Client.Players.Count == 2), "the master's departure");

        foreach (var m in stayers)
        {
            // The first departure brings no "master" event, since actor 1 was still there. The
            // wait ended as soon as the list shrank to two, so "master 3" must have come together
            // with "left 1".
            Assert.Equal(["left 2", "left 1", "master 3"], m.Events.Where(e => e.StartsWith("left") || e.StartsWith("master")));
            Assert.True(m.Client.Players.Single(p => p.ActorNumber == 3).IsMaster);
            Assert.False(m.Client.Players.Single(p => p.ActorNumber == 4).IsMaster);
        }
        Assert.True(members[2].Client.IsMasterClient);
    }

    [Fact]
    public void Joins_and_creates_are_refused_with_their_own_failure_codes()
    {
        var owner = _rooms.CreateRoom("taken", "owner", new RoomOptions(MaxPlayers: 2));
        _rooms.CreateRoom("hidden", "hider", new RoomOptions(IsVisible: false));
        _rooms.CreateRoom("shut", "shutter", new RoomOptions(IsOpen: false));
        var guest = _rooms.Connect("guest");

        // A hidden room still occupies its name, and a closed one is reported as closed, not as
        // missing.
        var cases = new (Func<RoomClient, bool> Act, RoomFailure Expected)[]
        {
            (c => c.JoinRoom("nowhere"), RoomFailure.RoomNotFound),
            (c => c.JoinRoom("shut"), RoomFailure.RoomClosed),
            (c => c.CreateRoom("taken", new RoomOptions()), RoomFailure.RoomNameTaken),
            (c => c.CreateRoom("hidden", new RoomOptions()), RoomFailure.RoomNameTaken),
        };
        foreach (var (act, expected) in cases)
        {
            // One guest runs through all the cases, so earlier refusals are cleared to let a count
            // of 1 mean this one.
            guest.Failures.Clear();
            Assert.True(act(guest.Client));
            _rooms.Until(_rooms.Clients, () => guest.Failures.Count == 1, $"the refusal {expected}");
            Assert.Equal(expected, guest.Failures[0]);
            // A refusal must leave the client connected, as the next case uses it again.
            Assert.Equal(RoomClientState.Connected, guest.Client.State);
        }

        _rooms.JoinRoom("taken", "second");
        // MaxPlayers is 2, so owner and second fill the room before the third asks.
        _rooms.Until(_rooms.Clients, () => owner.Client.Players.Count == 2, "the owner to see the second member");
        var third = _rooms.Connect("third");
        third.Client.JoinRoom("taken");
        _rooms.Until(_rooms.Clients, () => third.Failures.Count == 1, "the full room's refusal");
        Assert.Equal(RoomFailure.RoomFull, third.Failures[0]);

        // A room name of one space is a name like any other.
        Assert.True(guest.Client.CreateRoom(" ", new RoomOptions()));
        _rooms.Until(_rooms.Clients, () => guest.Client.InRoom, "the room named with a space");
        Assert.Equal(" ", guest.Client.CurrentRoom!.Name);
        Assert.Equal(2, owner.Client.Players.Count);
    }

    [Fact]
    public void The_eleventh_player_is_refused_and_the_ten_carry_on()
    {
        var members = _rooms.FillRoom("full", 10);
        var eleventh = _rooms.Connect("p11");
        eleventh.Client.JoinRoom("full");
        _rooms.Until(_rooms.Clients, () => eleventh.Failures.Count == 1, "the refusal");
        Assert.Equal(RoomFailure.RoomFull, eleventh.Failures[0]);

        members[9].Client.SendCall(ViewId.Named("Lobby"), "stillHere", CallTarget.All);
        // Targeting All includes the sender, so all ten, the tenth among them, must hold exactly
        // one call.
        _rooms.Until(_rooms.Clients, () => members.All(m => m.Calls.Count == 1), "the ten to keep talking");
    }

    [Fact]
    public void Members_can_only_be_in_one_room_and_leave_only_a_room_they_are_in()
    {
        var ann = _rooms.CreateRoom("one", "ann");
        _rooms.CreateRoom("two", "bob");
        Assert.False(ann.Client.JoinRoom("two"));
        Assert.False(ann.Client.CreateRoom("three", new RoomOptions()));

        ann.Client.LeaveRoom();
        // Refused although the server has not yet answered the first: leaving counts from the
        // request on.
        Assert.False(ann.Client.LeaveRoom());
        _rooms.Until(ann.Client, () => ann.Client.State == RoomClientState.Connected, "ann back on the server");
        // Room "one" ended with its only member, which leaves bob's "two".
        Assert.Equal(1, _rooms.Server.RoomCount);
    }

    [Fact]
    public void A_nickname_is_the_login_user_name_and_a_refused_rename_keeps_it()
    {
        var members = _rooms.FillRoom("names", 2);
        Assert.Equal(["p1", "p2"], members[0].Client.Players.Select(p => p.Nickname));

        Assert.True(members[1].Client.Rename("bob the builder"));
        _rooms.Until(_rooms.Clients, () => members[1].Failures.Count == 1, "the refusal");
        Assert.Equal(RoomFailure.InvalidNickname, members[1].Failures[0]);
        // Checks the name on both sides: the client's own, and the one ann sees at index 1, the
        // second actor.
        Assert.Equal(("p2", "p2"), (members[1].Client.Nickname, members[0].Client.Players[1].Nickname));
    }
}
