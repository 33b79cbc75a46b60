using System.Net.Sockets;
using LiteNetLib;

namespace Varnelle.Rooms.Server;

/// <summary>One socket shard of the service: the transport, with its socket's kernel buffers set larger.</summary>
internal sealed class ShardManager(INetEventListener listener) : NetManager(listener)
{
    /// <summary>
    /// Sets the socket's receive and send buffers. A busy shard takes in well over a hundred thousand datagrams a
    /// second; the transport's default buffer absorbs only a few milliseconds of a stalled receive thread, and a
    /// datagram dropped there costs a resend later.
    /// </summary>
    public void SetBufferSizes(int bytes)
    {
        if (_udpSocketv4 is not { } socket)
            return;
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
        }
        catch (SocketException)
        {
            // The kernel caps what it grants (net.core.rmem_max); a smaller buffer still works.
        }
    }
}
