/*
 * Starts an Orleans test cluster and lets tests act as room members without a network client.
 * StartAsync passes its settings to the silos as text properties, and each silo turns them back
 * into room rules and a choice of storage. A test then adds gateways, connects sessions to them
 * and sends messages; what the rooms answer collects in the gateway's MemoryTransport, where
 * TestSession reads it. Answers arrive asynchronously, so tests wait with Until before they
 * assert. Disposal closes the gateways first and the cluster after them.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime.Hosting;
using Orleans.TestingHost;
using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Cluster.Gateway;
using Varnelle.Rooms.Cluster.Hosting;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A test cluster of silos, and gateways whose sessions talk to it without sockets.</summary>
internal sealed class ClusterFixture : IAsyncDisposable
{
    /// <summary>
    /// The configurators are named by type and built by the test host, so they cannot be handed
    /// values directly. These keys carry the settings through the builder's properties into each
    /// silo's configuration.
    /// </summary>
    private const string PostgresKey = "VarnelleRoomStorage";
    private const string LogLimitKey = "VarnelleRoomLogLimit";
    private const string GraceKey = "VarnelleRoomGrace";
    private readonly List<TestGateway> _gateways = [];
    private readonly List<UdpGateway> _udpGateways = [];
    private long _nextSession = 1;

    private ClusterFixture(TestCluster cluster) => Cluster = cluster;

    public TestCluster Cluster { get; }

    /// <param name="postgres">Keeps the rooms in PostgreSQL through the cluster's own storage set-up, instead of the
    /// test's shared memory.</param>
    /// <param name="logLimitBytes">The rooms' log limit (the rules' default without it).</param>
    /// <param name="graceSeconds">How long a member whose connection vanished stays away before it has left.</param>
    public static async Task<ClusterFixture> StartAsync(short silos, string postgres = "", long logLimitBytes = RoomRules.DefaultLogLimitBytes,
        double graceSeconds = RoomRules.DefaultGraceSeconds)
    {
        var builder = new TestClusterBuilder(silos);
        builder.Properties[PostgresKey] = postgres;
        // Written and parsed with the invariant culture on both sides: 2.5 written as "2,5" under
        // a comma culture would be read back as 25.
        builder.Properties[LogLimitKey] = logLimitBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        builder.Properties[GraceKey] = graceSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        builder.AddSiloBuilderConfigurator<RoomGrainsInEverySilo>();
        builder.AddClientBuilderConfigurator<GatewayClient>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return new ClusterFixture(cluster);
    }

    /// <summary>The gateways' cluster client gives up on a call as soon as a deployed one does.</summary>
    private sealed class GatewayClient : IClientBuilderConfigurator
    {
        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client) =>
            client.Configure<Orleans.Configuration.ClientMessagingOptions>(o => o.ResponseTimeout = ClusterMembership.ResponseTimeout);
    }

    private sealed class RoomGrainsInEverySilo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            // StartAsync sets both keys for each cluster, which is why the values are taken as not
            // null.
            silo.AddRoomGrains(new RoomRules(long.Parse(silo.Configuration[LogLimitKey]!, invariant), double.Parse(silo.Configuration[GraceKey]!, invariant)));
            silo.Configure<Orleans.Configuration.SiloMessagingOptions>(o => o.ResponseTimeout = ClusterMembership.ResponseTimeout);
            if (silo.Configuration[PostgresKey] is { Length: > 0 } postgres)
            {
                // An empty connection string means shared memory. The early return keeps that
                // storage from being registered besides PostgreSQL.
                silo.AddRoomStorage(postgres);
                return;
            }
            // The cluster id ties the storage to this cluster: the silo-death test passes the same
            // id to SharedGrainStorage.SetUnreachable to cut its rooms off.
            silo.Services.AddGrainStorage(SavedRoom.Storage, (services, _) => new SharedGrainStorage(services.GetRequiredService<Orleans.Serialization.Serializer>(),
                services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Orleans.Configuration.ClusterOptions>>().Value.ClusterId));
        }
    }

    public async Task<TestGateway> AddGatewayAsync()
    {
        // One transport per gateway, shared by ClusterRooms, which delivers into it, and the
        // sessions, which read from it.
        var transport = new MemoryTransport();
        var rooms = new ClusterRooms(Cluster.Client, transport, "0.9", NullLogger<ClusterRooms>.Instance);
        await rooms.StartAsync();
        var gateway = new TestGateway(this, rooms, transport);
        _gateways.Add(gateway);
        return gateway;
    }

    /// <summary>A gateway with real sockets, for real room clients.</summary>
    public async Task<UdpGateway> AddUdpGatewayAsync()
    {
        var gateway = await UdpGateway.StartAsync(Cluster.Client);
        _udpGateways.Add(gateway);
        return gateway;
    }

    /// <summary>The names of the rooms whose grains are active on the silo.</summary>
    public async Task<IEnumerable<string>> RoomsOnAsync(Orleans.Runtime.SiloAddress silo)
    {
        var management = Cluster.Client.GetGrain<IManagementGrain>(0);
        var statistics = await management.GetDetailedGrainStatistics(hostsIds: [silo]);
        // Grains are picked by a part of their type name, so renaming the room grain would leave
        // this empty. The grain's key is the room's name, such as "room0".
        return statistics.Where(s => s.GrainType.Contains("RoomGrain", StringComparison.Ordinal)).Select(s => s.GrainId.Key.ToString()!);
    }

    /// <summary>
    /// Shared by the fixture's gateways, so no two sessions get the same number. The increment
    /// comes before the value is returned, so the first is 2.
    /// </summary>
    internal long NextLocalSession() => Interlocked.Increment(ref _nextSession);

    public async ValueTask DisposeAsync()
    {
        // Gateways work through the cluster's client, so they are closed while the silos still
        // run.
        foreach (var gateway in _gateways)
            await gateway.Rooms.DisposeAsync();
        foreach (var gateway in _udpGateways)
            await gateway.DisposeAsync();
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }
}

internal sealed class TestGateway(ClusterFixture fixture, ClusterRooms rooms, MemoryTransport transport)
{
    public ClusterRooms Rooms { get; } = rooms;

    public TestSession Connect(string nickname)
    {
        // The given number is only the input: the session is known by the Value that NewSession
        // returns, and its messages are looked up under that.
        var session = Rooms.NewSession(fixture.NextLocalSession());
        Rooms.Add(session, nickname);
        return new TestSession(this, session.Value, transport);
    }
}

internal sealed class TestSession(TestGateway gateway, long session, MemoryTransport transport)
{
    public long Id { get; } = session;

    /// <summary>
    /// Asked of the transport at each use, so two reads in a row may differ while messages arrive.
    /// </summary>
    public IReadOnlyList<ServerMessage> Received => transport.ReceivedBy(Id);

    /// <summary>
    /// Returns no answer; a reply or a refusal turns up later in Received.
    /// </summary>
    public void Send(ClientMessage message) => gateway.Rooms.Handle(new SessionId(Id), message);

    public void Disconnect() => gateway.Rooms.Remove(new SessionId(Id));

    public IEnumerable<T> All<T>() => Received.OfType<T>();

    /// <summary>Waits until the session has received what <paramref name="condition"/> looks for.</summary>
    public async Task<T> Until<T>(Func<T, bool>? condition = null, int timeoutSeconds = 30) where T : ServerMessage
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            // Each round searches from the first message, so one received before the call counts
            // too. After a second join, a plain Until<RoomJoined>() still returns the first; to
            // await the second, the condition has to count. Without a condition any T will do, and
            // a condition is not evaluated until some T has arrived.
            var found = Received.OfType<T>().FirstOrDefault(m => condition?.Invoke(m) ?? true);
            if (found is not null)
                return found;
            // Checked after the search, so a message that came in during the last delay is still
            // found. The exception lists the types received, in order, to show how far the session
            // got.
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Session {Id} never received the awaited {typeof(T).Name}; it got: {string.Join(", ", Received.Select(m => m.GetType().Name))}");
            await Task.Delay(20);
        }
    }
}
