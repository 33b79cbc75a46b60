using System.Net;
using System.Net.Sockets;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Tests;

/// <summary>
/// Runs alone: a port is free between the moment a probe socket gives it up and the moment the sharing socket binds
/// it, and another test's service choosing its port in that moment would share it with a squatter, which then gets
/// part of that service's datagrams and answers none.
/// </summary>
[Collection(nameof(SharedPortTests))]
public sealed class SharedPortTests
{
    [Fact]
    public void A_service_on_port_0_gets_a_port_no_other_sharing_socket_holds()
    {
        // The kernel may put a sharing socket bound to port 0 on a port other sharing sockets hold; with these on a
        // good share of the free ports, services that let it choose would land on one of them before long.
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
}

[CollectionDefinition(nameof(SharedPortTests), DisableParallelization = true)]
public sealed class SharedPortCollection;
