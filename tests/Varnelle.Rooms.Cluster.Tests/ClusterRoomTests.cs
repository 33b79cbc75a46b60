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
    public async Task A_silo_dies_while_members_call_every_call_is_delivered_or_failed_to_its_sender_and_only_its_rooms_close()
    {
        const int Calls = 60, KillAfter = 20;
        await using var fixture = await ClusterFixture.StartAsync(2);
        var east = await fixture.AddGatewayAsync();
        var west = await fixture.AddGatewayAsync();
        var rooms = new List<(string Name, TestSession Sender, TestSession Hearer)>();
        for (int i = 0; i < 6; i++)
        {
            var sender = east.Connect($"s{i}");
            var hearer = west.Connect($"h{i}");
            sender.Send(new CreateRoom($"room{i}", new RoomOptions()));
            await sender.Until<RoomJoined>();
            hearer.Send(new JoinRoom($"room{i}"));
            await hearer.Until<RoomJoined>();
            await sender.Until<PlayerEntered>();
            rooms.Add(($"room{i}", sender, hearer));
        }
        var doomed = fixture.Cluster.Silos[1];
        var lost = (await fixture.RoomsOnAsync(doomed.SiloAddress)).ToHashSet();
        Assert.NotEmpty(lost);
        Assert.NotEqual(rooms.Count, lost.Count);

        for (int n = 0; n < Calls; n++)
        {
            if (n == KillAfter)
                _ = fixture.Cluster.KillSiloAsync(doomed);
            foreach (var room in rooms)
                room.Sender.Send(new SendCall(ViewId.Named("ArDrawObject"), "numbered", CallTarget.Others, [n]));
            await Task.Delay(20);
        }

        foreach (var (name, sender, hearer) in rooms)
        {
            var heard = () => hearer.All<CallArrived>().Select(c => (int)c.Arguments[0]).ToList();
            var failed = () => sender.All<OperationFailed>().Count(f => f.RequestKind == ClientMessage.CallKind);
            if (!lost.Contains(name))
            {
                // A room on the surviving silo carries on as if nothing happened.
                await hearer.Until<CallArrived>(c => (int)c.Arguments[0] == Calls - 1);
                Assert.Equal(Enumerable.Range(0, Calls), heard());
                Assert.Empty(sender.All<RoomLeft>());
                Assert.Empty(hearer.All<RoomLeft>());
                continue;
            }
            // Every call of a lost room either arrived (once, in order) or its sender was told it did not.
            await sender.Until<RoomLeft>();
            await sender.Until<OperationFailed>(_ => heard().Count + failed() >= Calls);
            Assert.Equal(heard().Order(), heard());
            Assert.Equal(heard().Distinct().Count(), heard().Count);
            Assert.Contains(sender.All<OperationFailed>(), f => f.Code == RoomFailure.RoomClosed);
            Assert.Equal(Enumerable.Range(0, KillAfter), heard().Take(KillAfter));

            // The freed name can be made again.
            sender.Send(new CreateRoom(name, new RoomOptions()));
            await sender.Until<RoomJoined>(j => j.Room.LocalActor == 1 && sender.All<RoomJoined>().Count() == 2);
        }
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
