/*
 * Runs the room server over real loopback sockets, once through dependency injection as a hosted
 * service and otherwise built directly. The hosted test calls start and stop itself, as no host
 * runs here, and watches a client's state change at each end. The other tests pin down when bad
 * settings surface: at construction if they are unusable, at start if the port is taken.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

public sealed class HostingTests
{
    [Fact]
    public async Task The_hosted_service_serves_clients_on_the_bound_port_until_stopped()
    {
        await using var provider = new ServiceCollection()
            .AddLogging()
            .AddRoomServer(o => (o.BindAddress, o.Port, o.TicketKey) = ("127.0.0.1", 0, RoomFixture.TicketKey))
            .BuildServiceProvider();
        // Resolving the service by its interface proves that the registration adds exactly one
        // hosted service.
        var hosted = Assert.Single(provider.GetServices<IHostedService>());
        await hosted.StartAsync(CancellationToken.None);
        // The concrete type must resolve to the instance just started. Port 0 was asked for, so a
        // positive port shows that the bound one is reported.
        var server = provider.GetRequiredService<RoomServerHostedService>().Server;
        Assert.True(server.Port > 0);

        using var client = new RoomClient();
        client.Connect("127.0.0.1", server.Port, RoomFixture.GameVersion, RoomFixture.Ticket("ann"));
        Poll.Until(client, () => client.State == RoomClientState.Connected, "the connection");

        await hosted.StopAsync(CancellationToken.None);
        Assert.False(server.IsRunning);
        Poll.Until(client, () => client.State == RoomClientState.Disconnected, "the goodbye");
    }

    [Fact]
    public void A_second_service_on_a_port_in_use_fails_to_start_instead_of_sharing_it()
    {
        using var first = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, SocketShards = 2, TicketKey = RoomFixture.TicketKey });
        first.Start();
        // Both servers use two socket shards, so sockets of one server share a port while another
        // server must still be kept off it.
        using var second = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = first.Port, SocketShards = 2, TicketKey = RoomFixture.TicketKey });
        Assert.Throws<System.Net.Sockets.SocketException>(second.Start);
        Assert.False(second.IsRunning);
    }

    /// <summary>
    /// The rows are text that is no address, a port above 65535, and an IPv6 loopback address,
    /// which is well formed but still refused.
    /// </summary>
    [Theory]
    [InlineData("not an address", 0)]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("::1", 0)]
    public void Unusable_settings_are_refused_with_a_reason(string address, int port) =>
        Assert.Throws<ArgumentException>(() => new RoomServer(new RoomServerOptions { BindAddress = address, Port = port, TicketKey = RoomFixture.TicketKey }));
}
