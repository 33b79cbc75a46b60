using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Tests;

public sealed class ClusterRoomTests
{
    [Fact]
    public async Task Members_on_different_gateways_get_each_others_calls_in_sender_order()
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        var east = await fixture.AddGatewayAsync();
        var west = await fixture.AddGatewayAsync();
        var ada = east.Connect("Ada");
        var bo = west.Connect("Bo");

        ada.Send(new CreateRoom("studio", new RoomOptions()));
        await ada.Until<RoomJoined>();
        bo.Send(new JoinRoom("studio"));
        await bo.Until<RoomJoined>();
        await ada.Until<PlayerEntered>(p => p.Player.Nickname == "Bo");

        for (int i = 0; i < 50; i++)
        {
            ada.Send(new SendCall(ViewId.Named("ArDrawObject"), "setname", CallTarget.Others, [i]));
            bo.Send(new SendCall(ViewId.Named("ArDrawObject"), "setname", CallTarget.Others, [1000 + i]));
        }
        await bo.Until<CallArrived>(c => (int)c.Arguments[0] == 49);
        await ada.Until<CallArrived>(c => (int)c.Arguments[0] == 1049);

        Assert.Equal(Enumerable.Range(0, 50), bo.All<CallArrived>().Select(c => (int)c.Arguments[0]));
        Assert.Equal(Enumerable.Range(1000, 50), ada.All<CallArrived>().Select(c => (int)c.Arguments[0]));

        // A nickname is the login's user name on every gateway: passing for another is refused.
        ada.Send(new SetNickname("Bo"));
        Assert.Equal(RoomFailure.InvalidNickname, (await ada.Until<OperationFailed>()).Code);
        Assert.DoesNotContain(bo.All<PlayerRenamed>(), r => r.Player.Nickname == "Bo" && r.Player.ActorNumber == 1);
    }

    [Fact]
    public async Task A_member_who_leaves_hears_its_room_then_its_goodbye_and_only_then_the_room_it_joins_next()
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        var east = await fixture.AddGatewayAsync();
        var west = await fixture.AddGatewayAsync();
        var ada = east.Connect("Ada");
        var bo = west.Connect("Bo");
        var cy = east.Connect("Cy");
        ada.Send(new CreateRoom("studio", new RoomOptions()));
        await ada.Until<RoomJoined>();
        cy.Send(new CreateRoom("annex", new RoomOptions()));
        await cy.Until<RoomJoined>();
        bo.Send(new JoinRoom("studio"));
        await bo.Until<RoomJoined>();
        await ada.Until<PlayerEntered>(p => p.Player.Nickname == "Bo");

        for (int i = 0; i < 30; i++)
            ada.Send(new SendCall(ViewId.Named("ArDrawObject"), "setname", CallTarget.Others, [i]));
        bo.Send(new LeaveRoom());
        bo.Send(new JoinRoom("annex"));
        await bo.Until<RoomJoined>(_ => bo.All<RoomJoined>().Count() == 2);

        var received = bo.Received.ToList();
        int goodbye = received.FindIndex(m => m is RoomLeft);
        int next = received.FindLastIndex(m => m is RoomJoined);
        Assert.InRange(goodbye, 0, next - 1);
        // Whatever of the room reached the member came in order, and all of it before the goodbye.
        var calls = received.Select((m, at) => (m, at)).Where(x => x.m is CallArrived).ToList();
        Assert.Equal(Enumerable.Range(0, calls.Count), calls.Select(x => (int)((CallArrived)x.m).Arguments[0]));
        Assert.All(calls, x => Assert.True(x.at < goodbye));
    }

    [Fact]
    public async Task A_room_name_is_unique_across_gateways_and_the_lobby_is_the_same_everywhere()
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        var gateways = new[] { await fixture.AddGatewayAsync(), await fixture.AddGatewayAsync() };
        var creators = Enumerable.Range(0, 6).Select(i => gateways[i % 2].Connect($"c{i}")).ToArray();
        foreach (var creator in creators)
            creator.Send(new CreateRoom("same", new RoomOptions()));
        foreach (var creator in creators)
            await creator.Until<ServerMessage>(m => m is RoomJoined or CreateFailed);
        Assert.Single(creators, c => c.All<RoomJoined>().Any());
        Assert.All(creators.Where(c => !c.All<RoomJoined>().Any()),
            c => Assert.Equal(RoomFailure.RoomNameTaken, c.All<CreateFailed>().Single().Code));

        var watchers = gateways.Select(g => g.Connect("watcher")).ToArray();
        foreach (var watcher in watchers)
        {
            watcher.Send(new JoinLobby());
            await watcher.Until<RoomListChanged>(l => l.Entries.Any(e => e.Name == "same" && e.PlayerCount == 1));
        }
    }
}

public sealed class NodeDeathTests
{
    [Fact]
    public async Task Rooms_of_a_dead_silo_are_announced_as_closed_and_left_and_can_be_made_again_at_once()
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        var gateway = await fixture.AddGatewayAsync();
        var members = new List<(TestSession Session, string Room)>();
        for (int i = 0; i < 6; i++)
        {
            var creator = gateway.Connect($"m{i}");
            creator.Send(new CreateRoom($"room{i}", new RoomOptions()));
            await creator.Until<RoomJoined>();
            members.Add((creator, $"room{i}"));
        }
        var doomed = fixture.Cluster.Silos[1];
        var lost = (await fixture.RoomsOnAsync(doomed.SiloAddress)).ToHashSet();
        Assert.NotEmpty(lost);

        await fixture.Cluster.KillSiloAsync(doomed);

        foreach (var (session, room) in members.Where(m => lost.Contains(m.Room)))
        {
            await session.Until<RoomLeft>();
            var closed = Assert.Single(session.All<OperationFailed>());
            Assert.Equal(RoomFailure.RoomClosed, closed.Code);
            session.Send(new CreateRoom(room, new RoomOptions()));
            await session.Until<RoomJoined>(j => j.Room.LocalActor == 1 && session.All<RoomJoined>().Count() == 2);
        }
        Assert.All(members.Where(m => !lost.Contains(m.Room)), m => Assert.Empty(m.Session.All<RoomLeft>()));
    }

    [Fact]
    public async Task Members_of_a_dead_gateway_leave_their_rooms_and_the_master_passes_on()
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        var doomed = await fixture.AddGatewayAsync();
        var survivor = await fixture.AddGatewayAsync();
        var master = doomed.Connect("master");
        var other = survivor.Connect("other");
        master.Send(new CreateRoom("studio", new RoomOptions()));
        await master.Until<RoomJoined>();
        other.Send(new JoinRoom("studio"));
        var joined = await other.Until<RoomJoined>();
        Assert.Equal(1, joined.Room.MasterActor);

        doomed.Rooms.Halt();

        var left = await other.Until<PlayerLeft>();
        Assert.Equal(1, left.ActorNumber);
        Assert.Equal(2, left.NewMasterActor);
    }
}
