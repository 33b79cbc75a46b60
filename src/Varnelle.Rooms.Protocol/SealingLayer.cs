using System.Collections.Concurrent;
using System.Net;
using System.Threading;
using LiteNetLib.Layers;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// Seals every datagram of a session and opens every one that arrives, below the transport, so that acknowledgements,
/// pings and goodbyes are as authentic as messages. Before a session exists only handshake datagrams pass in the
/// clear: connection requests and the cookie exchange (both ways), and the server's refusal (to a client still
/// connecting). Anything else unsealed, forged or replayed is dropped and counted. A connection request from an
/// address that holds a live session reaches the transport only when <paramref name="mayReplace"/> says it comes
/// from that session's owner, because the transport tears down the live session as soon as it sees a newer request.
/// </summary>
public sealed class SealingLayer(bool isServer, SealingLayer.ReplacementCheck? mayReplace = null) : PacketLayerBase(DatagramSeal.Overhead)
{
    /// <summary>
    /// Whether a connection request (the whole datagram, in the clear) from <paramref name="from"/> may go on to the
    /// transport although a live session of <paramref name="owner"/> (what <see cref="Open"/> was given) is there.
    /// Runs on the receive threads.
    /// </summary>
    public delegate bool ReplacementCheck(IPEndPoint from, ReadOnlySpan<byte> datagram, object owner);

    // The transport's packet types, from the low five bits of a datagram's first byte.
    private const int ConnectRequest = 6, Disconnect = 8, UnconnectedMessage = 9;
    private readonly ConcurrentDictionary<long, Link> _links = new();
    private long _rejected;
    private long _refusedReplacements;

    /// <summary>Datagrams dropped because they were unsealed where a seal was due, forged or replayed.</summary>
    public long Rejected => Interlocked.Read(ref _rejected);

    /// <summary>Connection requests dropped because they could not prove to come from the live session at their address.</summary>
    public long RefusedReplacements => Interlocked.Read(ref _refusedReplacements);

    /// <summary>
    /// Seals from now on everything to and from <paramref name="remote"/> with keys from the session secret, in place
    /// of any earlier session's seal. The returned handle closes exactly this seal. With <paramref name="receiving"/>
    /// false, what arrives from <paramref name="remote"/> is dropped until <see cref="StartReceiving"/>.
    /// <paramref name="owner"/> is handed to the replacement check for connection requests from that address.
    /// </summary>
    public object Open(IPEndPoint remote, ReadOnlySpan<byte> secret, bool receiving = true, object? owner = null)
    {
        var link = new Link(
            DatagramSeal.DirectionKey(secret, isServer ? "server" : "client"),
            DatagramSeal.DirectionKey(secret, isServer ? "client" : "server"))
        { Receiving = receiving, Owner = owner };
        _links[Key(remote)] = link;
        return link;
    }

    /// <summary>
    /// Lets the datagrams of the seal <paramref name="handle"/> in. The transport answers a connection before it knows
    /// the connection's peer: a reply that beats the peer's registration would be answered with "peer not found", and
    /// a client told so twice gives up its connection. Held back instead, the reply is resent as any lost datagram is.
    /// </summary>
    public static void StartReceiving(object handle) => ((Link)handle).Receiving = true;

    /// <summary>
    /// Ends the seal <paramref name="handle"/> of <paramref name="remote"/> (not a newer session's). Close it only once
    /// the transport is done with the session: its goodbye is resent for a while, and must stay sealed.
    /// </summary>
    public void Close(IPEndPoint remote, object handle) =>
        _links.TryRemove(new KeyValuePair<long, Link>(Key(remote), (Link)handle));

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        // The handshake goes out in the clear: the server learns the session from inside the connection request.
        int type = PacketType(data[offset]);
        if (!_links.TryGetValue(Key(endPoint), out var link) || type == UnconnectedMessage || (!isServer && type == ConnectRequest))
            return;
        ulong counter = (ulong)Interlocked.Increment(ref link.SendCounter);
        DatagramSeal.Seal(link.SendKey, counter, data.AsSpan(offset, length + DatagramSeal.Overhead), length);
        length += DatagramSeal.Overhead;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length == 0)
            return;
        if (_links.TryGetValue(Key(endPoint), out var link) && !link.Receiving)
        {
            // Not refused, not counted: the session is being set up (see StartReceiving).
            length = 0;
            return;
        }
        if (link is not null
            && DatagramSeal.TryOpen(link.ReceiveKey, data.AsSpan(0, length), out ulong counter, out int payloadLength))
        {
            if (link.Received.Accept(counter))
            {
                link.Established = true;
                length = payloadLength;
                return;
            }
        }
        else if (InTheClearIsAllowed(PacketType(data[0]), link))
        {
            if (!isServer || link is null || PacketType(data[0]) != ConnectRequest)
                return;
            // A request of the live session's owner (its resend, or its own new connection) goes on; anything else
            // would have the transport drop the session before the request is even checked.
            if (link.Owner is { } owner && mayReplace is not null && mayReplace(endPoint, data.AsSpan(0, length), owner))
                return;
            Interlocked.Increment(ref _refusedReplacements);
            length = 0;
            return;
        }
        Interlocked.Increment(ref _rejected);
        length = 0;
    }

    private bool InTheClearIsAllowed(int type, Link? link) => isServer
        ? type is ConnectRequest or UnconnectedMessage
        : type == UnconnectedMessage || (type == Disconnect && link is not { Established: true });

    private static int PacketType(byte header) => header & 0x1F;

    private static long Key(IPEndPoint endPoint)
    {
        Span<byte> address = stackalloc byte[16];
        endPoint.Address.TryWriteBytes(address, out int written);
        long value = written == 4 ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(address) : endPoint.Address.GetHashCode();
        return (value << 16) | (uint)endPoint.Port;
    }

    private sealed class Link(byte[] sendKey, byte[] receiveKey)
    {
        public readonly byte[] SendKey = sendKey;
        public readonly byte[] ReceiveKey = receiveKey;
        public readonly ReplayWindow Received = new();
        public object? Owner;
        public long SendCounter;
        public volatile bool Established;
        public volatile bool Receiving;
    }
}
