using System.Net.Sockets;
using LiteNetLib;

namespace Varnelle.Rooms.Client;

/// <summary>The transport, with its socket visible to a load generator that waits on many clients at once.</summary>
internal sealed class TransportManager(INetEventListener listener, LiteNetLib.Layers.PacketLayerBase layer) : NetManager(listener, layer)
{
    public Socket? Socket => _udpSocketv4;
}
