using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Varnelle.Rooms.Server;

/// <summary>The transport of one socket shard, with kernel buffers sized for thousands of clients.</summary>
internal sealed class ShardTransport(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>
    /// A shard takes tens of thousands of datagrams a second; the transport's own buffer absorbs only a few
    /// milliseconds of a receive thread that is not scheduled, and every datagram dropped there costs a resend.
    /// Call after the shard is bound.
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
