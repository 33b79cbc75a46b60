using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Cluster.Gateway;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>A gateway with the room service's real sockets on loopback, in front of a test cluster, for real room clients.</summary>
internal sealed class UdpGateway : IAsyncDisposable
{
    public static readonly byte[] TicketKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private readonly RoomServer _server;
    private readonly ClusterRooms _rooms;

    private UdpGateway(RoomServer server, ClusterRooms rooms) => (_server, _rooms) = (server, rooms);

    public int Port => _server.Port;

    public static async Task<UdpGateway> StartAsync(IGrainFactory grains)
    {
        var options = new RoomServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, SocketShards = 1, DisconnectTimeoutMs = 1000, PingIntervalMs = 200, TicketKey = TicketKey,
        };
        ClusterRooms? rooms = null;
        var server = new RoomServer(options, (link, factory) => rooms = new ClusterRooms(grains, link, options.GameVersion, factory.CreateLogger<ClusterRooms>()),
            NullLoggerFactory.Instance);
        await rooms!.StartAsync();
        server.Start();
        return new UdpGateway(server, rooms);
    }

    /// <summary>A client of this gateway that knows the cluster's <paramref name="others"/>, with timeouts short enough for a test.</summary>
    public RoomClient Connect(string user, params UdpGateway[] others)
    {
        var client = new RoomClient(new RoomClientOptions
        {
            DisconnectTimeoutMs = 1000, PingIntervalMs = 200, ConnectTimeoutMs = 1000,
            OtherServers = others.Select(g => new System.Net.DnsEndPoint("127.0.0.1", g.Port)).ToArray(),
        });
        // A fresh ticket for every attempt, as the back end gives one.
        Assert.True(client.Connect("127.0.0.1", Port, "0.9", () => Task.FromResult(new RoomTickets(TicketKey).Issue(user, DateTimeOffset.UtcNow.AddMinutes(5)))));
        return client;
    }

    /// <summary>Dies as a crashed process would: its clients hear nothing more, and the rooms must notice on their own.</summary>
    public void Kill()
    {
        _rooms.Halt();
        _server.Kill();
    }

    public async ValueTask DisposeAsync()
    {
        _server.Stop();
        await _rooms.DisposeAsync();
        _server.Dispose();
    }
}
