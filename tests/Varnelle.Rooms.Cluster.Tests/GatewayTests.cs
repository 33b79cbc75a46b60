/*
 * Runs in-process test clusters whose silos each host a UDP room gateway on loopback, and drives
 * real room clients through them to check delivery across gateways, the loss of a silo and
 * replayed connection requests. StartAsync deploys the cluster, GatewayPort reads the port a
 * silo's gateway was given, and Connect starts a client there with a ticket made from the shared
 * TicketKey. Connect returns before the connection stands, so a test goes on with PollUntil, which
 * polls its clients until a condition holds.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Cluster.Hosting;
using Varnelle.Rooms.Protocol;
using Varnelle.Testing;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>Silos that each hold a gateway on a UDP port, and real room clients connecting to them.</summary>
public sealed class GatewayTests
{
    /// <summary>
    /// Static because the cluster builder creates the configurator from its type alone, so no
    /// instance data can reach it; gateways and Connect must use the same key for a ticket to be
    /// accepted.
    /// </summary>
    private static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    private sealed class GatewayInEverySilo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo) => silo.AddRoomGrains().AddRoomStorage("").Services.AddRoomGateway(o =>
        {
            o.BindAddress = "127.0.0.1";
            // Port 0 lets the system pick a free port, so several gateways fit on one machine;
            // GatewayPort reads the real one.
            o.Port = 0;
            o.SocketShards = 1;
            // Eight ping intervals fit into the timeout (2000 / 250); Connect gives its clients
            // the same values.
            o.DisconnectTimeoutMs = 2000;
            o.PingIntervalMs = 250;
            o.TicketKey = TicketKey;
        });
    }

    private static async Task<TestCluster> StartAsync(short silos)
    {
        var builder = new TestClusterBuilder(silos);
        builder.AddSiloBuilderConfigurator<GatewayInEverySilo>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return cluster;
    }

    /// <summary>
    /// Needs a deployed cluster, and the cast holds only for silos running in the test process.
    /// </summary>
    private static int GatewayPort(SiloHandle silo) =>
        ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<RoomGatewayService>().Server!.Port;

    private static RoomClient Connect(int port, string nickname)
    {
        var client = new RoomClient(new RoomClientOptions { DisconnectTimeoutMs = 2000, PingIntervalMs = 250 });
        Assert.True(client.Connect("127.0.0.1", port, "0.9", new Varnelle.Rooms.Server.RoomTickets(TicketKey).Issue(nickname, DateTimeOffset.UtcNow.AddMinutes(5))));
        return client;
    }

    private static void PollUntil(RoomClient[] clients, Func<bool> condition, string what) =>
        FrameWait.Until(() => Array.ForEach(clients, c => c.Poll()), condition, what,
            state: () => string.Join(", ", clients.Select(c => $"{c.LocalPlayer.Nickname} {c.State}")));

    [Fact]
    public async Task Clients_on_two_gateways_share_a_room_and_a_killed_node_lets_the_other_go_on()
    {
        await using var cluster = await StartAsync(2);
        using var ada = Connect(GatewayPort(cluster.Silos[0]), "Ada");
        using var bo = Connect(GatewayPort(cluster.Silos[1]), "Bo");
        RoomClient[] both = [ada, bo];
        PollUntil(both, () => ada.State == RoomClientState.Connected && bo.State == RoomClientState.Connected, "both to connect");

        Assert.True(ada.CreateRoom("studio", new RoomOptions()));
        PollUntil(both, () => ada.InRoom, "Ada to create the room");
        Assert.True(bo.JoinLobby());
        // A count of 1 is Ada alone, so the listing has crossed from her gateway to Bo's before he
        // joins.
        PollUntil(both, () => bo.RoomList.Any(r => r.Name == "studio" && r.PlayerCount == 1), "Bo to see the room listed");
        Assert.True(bo.JoinRoom("studio"));
        PollUntil(both, () => bo.InRoom && ada.Players.Count == 2, "Bo to join");

        var calls = new List<int>();
        bo.RemoteCallArrived += call => calls.Add((int)call.Arguments[0]);
        for (int i = 0; i < 100; i++)
            Assert.True(ada.SendCall(ViewId.Named("ArDrawObject"), "setname", CallTarget.Others, i));
        PollUntil(both, () => calls.Count == 100, "Bo to get every call");
        // Compares content and order: a doubled call such as 0, 0, 1 could reach the count of 100
        // but would fail here.
        Assert.Equal(Enumerable.Range(0, 100), calls);

        // Ada's node (gateway and silo) dies: Bo sees her away (she may come back through his gateway), or, if the
        // room lived on her silo (its record in that silo's memory), is told the room is gone.
        await cluster.KillSiloAsync(cluster.Silos[0]);
        // Only Bo is polled now. && binds before ||, so Ada's entry is looked up only while Bo is
        // in the room, and Single throws unless player 1 is listed exactly once.
        PollUntil([bo], () => bo.State == RoomClientState.Connected || bo.InRoom && bo.Players.Single(p => p.ActorNumber == 1).IsAway, "Bo to see Ada gone");
    }

    [Fact]
    public async Task A_connection_request_forged_with_a_members_address_leaves_it_in_its_room_on_a_gateway()
    {
        await using var cluster = await StartAsync(1);
        int port = GatewayPort(cluster.Silos[0]);
        // Created before the clients connect, since the replay below needs their connection
        // requests among what it has seen.
        using var forger = new LoopbackForger(port);
        using var ada = Connect(port, "Ada");
        using var bo = Connect(port, "Bo");
        RoomClient[] both = [ada, bo];
        PollUntil(both, () => ada.State == RoomClientState.Connected && bo.State == RoomClientState.Connected, "both to connect");
        Assert.True(ada.CreateRoom("studio", new RoomOptions()));
        PollUntil(both, () => ada.InRoom, "Ada to create the room");
        Assert.True(bo.JoinRoom("studio"));
        PollUntil(both, () => bo.InRoom && ada.Players.Count == 2, "Bo to join");
        var calls = new List<int>();
        bo.RemoteCallArrived += call => calls.Add((int)call.Arguments[0]);

        // Every connection request seen on its way in, each replayed from its sender's address with a later
        // connection time (the transport would replace the sender's session) and with junk.
        foreach (var (fromPort, request) in forger.Seen.Where(d => (d.Payload[0] & 0x1F) == 6).ToArray())
        {
            // A copy, so the captured request keeps its bytes while the number at offset 5 is
            // raised by one.
            var newer = request.ToArray();
            BitConverter.TryWriteBytes(newer.AsSpan(5), BitConverter.ToInt64(request, 5) + 1);
            forger.Send(fromPort, newer);
            forger.Send(fromPort, [.. newer[..34], 1, 2, 3]);
        }
        for (int i = 0; i < 20; i++)
            Assert.True(ada.SendCall(ViewId.Named("ArDrawObject"), "setname", CallTarget.Others, i));
        PollUntil(both, () => calls.Count == 20, "Bo to get every call");

        Assert.Equal(Enumerable.Range(0, 20), calls);
        Assert.True(ada.InRoom && bo.InRoom && ada.Players.Count == 2);
        // Two members connected, so one raised replay each gives at least 2; a request captured
        // more than once may push the count higher.
        Assert.True(((InProcessSiloHandle)cluster.Silos[0]).SiloHost.Services.GetRequiredService<RoomGatewayService>().Server!.RefusedReplacements >= 2);
    }
}
