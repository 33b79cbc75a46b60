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
        var hosted = Assert.Single(provider.GetServices<IHostedService>());
        await hosted.StartAsync(CancellationToken.None);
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
        using var second = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = first.Port, SocketShards = 2, TicketKey = RoomFixture.TicketKey });
        Assert.Throws<System.Net.Sockets.SocketException>(second.Start);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_service_on_port_0_gets_a_port_no_other_sharing_socket_holds()
    {
        // The kernel may put a sharing socket bound to port 0 on a port other sharing sockets hold; with these on a
        // good share of the free ports, services that let it choose would land on one of them before long. Each of
        // these takes a port no socket holds, so that it never joins (and disturbs) another test's service.
        var squatters = new List<Socket>();
        try
        {
            for (int i = 0; i < 2000; i++)
            {
                int port;
                using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
                {
                    probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    port = ((IPEndPoint)probe.LocalEndPoint!).Port;
                }
                var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                squatters.Add(squatter);
                squatter.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                squatter.Bind(new IPEndPoint(IPAddress.Loopback, port));
            }
            var taken = squatters.Select(s => ((IPEndPoint)s.LocalEndPoint!).Port).ToHashSet();
            for (int i = 0; i < 40; i++)
            {
                using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, SocketShards = 2, TicketKey = RoomFixture.TicketKey });
                server.Start();
                Assert.DoesNotContain(server.Port, taken);
            }
        }
        finally
        {
            foreach (var squatter in squatters)
                squatter.Dispose();
        }
    }

    [Theory]
    [InlineData("not an address", 0)]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("::1", 0)]
    public void Unusable_settings_are_refused_with_a_reason(string address, int port) =>
        Assert.Throws<ArgumentException>(() => new RoomServer(new RoomServerOptions { BindAddress = address, Port = port, TicketKey = RoomFixture.TicketKey }));
}
