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
    /// <summary>
    /// A silo dies while the members of six rooms call: with the rooms' storage reachable, the rooms it held come back
    /// on the other silo with their members, master, objects and log of calls, nobody leaves, the calls go on, and every
    /// call ends up once, in order, with the member that hears it and in the log a latecomer gets (none made just before
    /// the death is missing, none is there twice); with the storage gone away while the rooms ran (they ran on all the
    /// same, unsaved), those rooms close and their members are told, and every call arrives once, in order, or its
    /// sender is told it did not. The other rooms carry on either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_silo_dies_while_members_call(bool storageReachable)
    {
        await using var fixture = await ClusterFixture.StartAsync(2);
        await SiloDiesWhileMembersCall(fixture, storageReachable);
    }

    [PostgresFact]
    public async Task A_silo_dies_while_members_call_with_the_rooms_kept_in_postgresql()
    {
        var baseConnection = Environment.GetEnvironmentVariable("VARNELLE_TEST_POSTGRES")!;
        var schema = "varnelle_rooms_" + Guid.NewGuid().ToString("N")[..12];
        await PostgresMembershipTests.Execute(baseConnection, $"CREATE SCHEMA {schema};");
        try
        {
            var connection = new Npgsql.NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
            await Hosting.PostgresStorageSchema.EnsureAsync(connection);
            await using var fixture = await ClusterFixture.StartAsync(2, connection);
            await SiloDiesWhileMembersCall(fixture, storageReachable: true);
        }
        finally
        {
            await PostgresMembershipTests.Execute(baseConnection, $"DROP SCHEMA {schema} CASCADE;");
        }
    }

    private static async Task SiloDiesWhileMembersCall(ClusterFixture fixture, bool storageReachable)
    {
        const int Calls = 60, KillAfter = 20;
        var east = await fixture.AddGatewayAsync();
        var west = await fixture.AddGatewayAsync();
        var drawing = ViewId.Named("ArDrawObject");
        var rooms = new List<(string Name, TestSession Sender, TestSession Hearer)>();
        for (int i = 0; i < 6; i++)
        {
            var sender = east.Connect($"s{i}");
            var hearer = west.Connect($"h{i}");
            sender.Send(new CreateRoom($"room{i}", new RoomOptions()));
            await sender.Until<RoomJoined>();
            sender.Send(new Instantiate(ProtocolLimits.ViewNumbersPerActor + 1, "Thing", System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity, 0));
            hearer.Send(new JoinRoom($"room{i}"));
            await hearer.Until<RoomJoined>();
            await sender.Until<PlayerEntered>();
            rooms.Add(($"room{i}", sender, hearer));
        }
        var doomed = fixture.Cluster.Silos[1];
        var lost = (await fixture.RoomsOnAsync(doomed.SiloAddress)).ToHashSet();
        Assert.NotEmpty(lost);
        Assert.NotEqual(rooms.Count, lost.Count);
        if (!storageReachable)
        {
            // The storage goes away while the rooms run; a change they cannot save does not stop them.
            SharedGrainStorage.SetUnreachable(fixture.Cluster.Options.ClusterId, true);
            foreach (var (_, sender, _) in rooms)
                sender.Send(new Instantiate(ProtocolLimits.ViewNumbersPerActor + 2, "Unsaved", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, 0));
            foreach (var (_, _, hearer) in rooms)
                await hearer.Until<ObjectInstantiated>(o => o.Object.ViewNumber == ProtocolLimits.ViewNumbersPerActor + 2);
        }

        // Numbered as the app numbers its calls, so the room knows one sent again.
        SendCall Numbered(int n) => new(drawing, "numbered", CallTarget.Others, [n]) { Sequence = n + 1 };
        for (int n = 0; n < Calls; n++)
        {
            if (n == KillAfter)
                _ = fixture.Cluster.KillSiloAsync(doomed);
            foreach (var room in rooms)
                room.Sender.Send(Numbered(n));
            await Task.Delay(20);
        }

        foreach (var (name, sender, hearer) in rooms)
        {
            // What a member's device applies: each entry of the room's log once (a room that moved sends its last again).
            var heard = () => hearer.All<CallArrived>().DistinctBy(c => c.Sequence).Select(c => (int)c.Arguments[0]).ToList();
            var failed = () => sender.All<OperationFailed>().Count(f => f.RequestKind == ClientMessage.CallKind);
            await sender.Until<ServerMessage>(_ => heard().Count + failed() >= Calls);
            Assert.Equal(heard().Order(), heard());
            Assert.Equal(heard().Distinct().Count(), heard().Count);
            Assert.Equal(Enumerable.Range(0, KillAfter), heard().Take(KillAfter));
            if (!lost.Contains(name) || storageReachable)
            {
                // The room is there as it was: the same two members, its object, and calls still flowing.
                Assert.Empty(sender.All<RoomLeft>());
                Assert.Empty(hearer.All<RoomLeft>());
                sender.Send(Numbered(Calls));
                await hearer.Until<CallArrived>(c => (int)c.Arguments[0] == Calls);
                var late = west.Connect($"late-{name}");
                late.Send(new JoinRoom(name));
                var joined = await late.Until<RoomJoined>();
                Assert.Equal([1, 2, 3], joined.Room.Players.Select(p => p.ActorNumber));
                Assert.Equal(1, joined.Room.MasterActor);
                await late.Until<ObjectInstantiated>(o => o.Object.ViewNumber == ProtocolLimits.ViewNumbersPerActor + 1);
                // The room's log came along: a latecomer gets every call the hearer heard, those made as the silo died
                // too, once and in order, and every call whose sender was told it was logged.
                await late.Until<CallArrived>(c => (int)c.Arguments[0] == Calls);
                var log = late.All<CallArrived>().Select(c => (int)c.Arguments[0]).ToList();
                Assert.Equal(heard(), log);
                Assert.Subset(log.ToHashSet(), sender.All<CallLogged>().Select(c => c.ClientSequence - 1).ToHashSet());
                continue;
            }
            // Lost while its storage was away: its members are told it closed, not left waiting.
            await sender.Until<RoomLeft>();
            await hearer.Until<RoomLeft>();
            Assert.Contains(sender.All<OperationFailed>(), f => f.Code == RoomFailure.RoomClosed);
        }
    }

    [Fact]
    public async Task Members_of_a_dead_gateway_are_away_for_the_grace_period_then_leave_and_the_master_passes_on()
    {
        await using var fixture = await ClusterFixture.StartAsync(2, graceSeconds: 2);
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

        Assert.Equal(1, (await other.Until<PlayerAway>()).ActorNumber);
        Assert.Empty(other.All<PlayerLeft>());
        var left = await other.Until<PlayerLeft>();
        Assert.Equal(1, left.ActorNumber);
        Assert.Equal(2, left.NewMasterActor);
    }
}
