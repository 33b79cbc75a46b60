using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Varnelle.Rooms.Protocol;
using Varnelle.Testing;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>A client that speaks the transport directly and sends whatever bytes a test hands it, as a hostile program would.</summary>
public sealed class RogueClient : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;

    public RogueClient(int port, string nickname = "rogue")
    {
        var listener = new EventBasedNetListener();
        byte[]? cookie = null;
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => cookie ??= ConnectHandshake.DecodeCookie(reader.GetRemainingBytesSpan());
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            try
            {
                Received.Add(ServerMessage.Decode(reader.GetRemainingBytesSpan()));
            }
            catch (WireFormatException)
            {
            }
        };
        listener.PeerDisconnectedEvent += (_, info) => Departure = info.Reason;
        // It holds a genuine ticket and seals as a client does: what it sends is hostile, not forged.
        Seal = new SealingLayer(isServer: false);
        _net = new NetManager(listener, Seal) { AutoRecycle = true, IPv6Enabled = false, UnconnectedMessagesEnabled = true, ChannelsCount = Lanes.Count };
        _net.Start();
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var ticket = RoomFixture.Ticket(nickname);
        Seal.Open(server, ticket.Secret);
        // A hello now and then until the cookie comes back (a hello may be lost).
        var steps = 0;
        FrameWait.Until(() =>
        {
            if (steps++ % 5 == 0) _net.SendUnconnectedMessage(ConnectHandshake.EncodeHello(), server);
            _net.PollEvents();
        }, () => cookie is not null, "the cookie");
        _peer = _net.Connect(server, ConnectHandshake.EncodeRequest(RoomFixture.GameVersion, cookie, ticket.Ticket, ticket.Secret));
        WaitFor(() => _peer.ConnectionState == ConnectionState.Connected, "the rogue to connect");
    }

    public List<ServerMessage> Received { get; } = [];

    public SealingLayer Seal { get; }

    /// <summary>The rogue's own address, which a forger would copy.</summary>
    public int LocalPort => _net.LocalPort;

    /// <summary>Why the transport ended the connection; null while it lasts.</summary>
    public DisconnectReason? Departure { get; private set; }

    public bool WasDisconnected => Departure is not null;

    public void Send(ClientMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        SendRaw(writer.WrittenSpan);
    }

    public void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        _peer.Send(data, 0, delivery);
        // Wakes the transport's thread so that the data does not wait for its next update tick.
        _net.TriggerUpdate();
    }

    public void Poll() => _net.PollEvents();

    public void WaitFor(Func<bool> condition, string what) =>
        FrameWait.Until(_net.PollEvents, condition, what,
            state: () => $"received {string.Join(", ", Received.Select(m => m.GetType().Name))}, connection {_peer?.ConnectionState} ({Departure})");

    public T WaitForMessage<T>(string what) where T : ServerMessage
    {
        // Received is not cleared here, so this gives the earliest message of the type: a second
        // wait for the same type returns the old one at once.
        WaitFor(() => Received.OfType<T>().Any(), what);
        return Received.OfType<T>().First();
    }

    public void Dispose() => _net.Stop();

    /// <summary>Plain UDP datagrams to a port, outside any connection.</summary>
    public static void SendDatagrams(int port, IEnumerable<byte[]> datagrams)
    {
        // A fresh socket has its own port and no seal, so the server cannot tie these datagrams to
        // a connection.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        foreach (var datagram in datagrams)
            socket.SendTo(datagram, target);
    }
}
