using System.Net;
using System.Net.Sockets;

namespace Varnelle.Desktop.Services.Backend;

/// <summary>Loopback ports the system has free right now, for a child server told its ports up front.</summary>
static class FreePorts
{
    public static int Tcp()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static int Udp()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
