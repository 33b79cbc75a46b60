using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Varnelle.Rooms.Server;

/// <summary>What the sockets report, each with the shard it came through.</summary>
internal interface ITransportEvents
{
    void OnConnectionRequest(ConnectionRequest request, int shard);

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info);

    /// <summary>Runs on the shard's receive thread, not the service thread.</summary>
    void OnReceive(NetPeer peer, NetPacketReader reader, int shard);

    void OnNetworkError(IPEndPoint endPoint, SocketError error);

    /// <summary>A datagram outside any connection: a client's hello, or noise.</summary>
    void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> data, int shard);
}

/// <summary>The transport's listener of one shard, forwarding what matters to <see cref="ITransportEvents"/>.</summary>
internal sealed class ShardListener(ITransportEvents events, int shard) : INetEventListener
{
    public void OnConnectionRequest(ConnectionRequest request) => events.OnConnectionRequest(request, shard);

    public void OnPeerConnected(NetPeer peer)
    {
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => events.OnPeerDisconnected(peer, disconnectInfo);

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        events.OnReceive(peer, reader, shard);

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => events.OnNetworkError(endPoint, socketError);

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        events.OnUnconnected(remoteEndPoint, reader.GetRemainingBytesSpan(), shard);

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
