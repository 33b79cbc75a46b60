using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>A client that speaks the transport directly and sends whatever bytes a test hands it, as a hostile program would.</summary>
public sealed class RogueClient : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;

    public RogueClient(int port, string nickname = "rogue")
    {
        var listener = new EventBasedNetListener();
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
        listener.PeerDisconnectedEvent += (_, _) => WasDisconnected = true;
        _net = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false };
        _net.Start();
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectHandshake.EncodeRequest(RoomFixture.GameVersion, nickname));
        WaitFor(() => _peer.ConnectionState == ConnectionState.Connected, "the rogue to connect");
    }

    public List<ServerMessage> Received { get; } = [];

    public bool WasDisconnected { get; private set; }

    public void Send(ClientMessage message)
    {
        var writer = new WireWriter();
        message.Encode(writer);
        SendRaw(writer.WrittenSpan);
    }

    public void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod delivery = DeliveryMethod.ReliableOrdered)
    {
        _peer.Send(data, 0, delivery);
        _net.TriggerUpdate();
    }

    public void Poll() => _net.PollEvents();

    public void WaitFor(Func<bool> condition, string what, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            _net.PollEvents();
            if (condition())
                return;
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"Waited {timeoutMs} ms for {what}.");
            Thread.Sleep(1);
        }
    }

    public T WaitForMessage<T>(string what) where T : ServerMessage
    {
        WaitFor(() => Received.OfType<T>().Any(), what);
        return Received.OfType<T>().First();
    }

    public void Dispose() => _net.Stop();

    /// <summary>Plain UDP datagrams to a port, outside any connection.</summary>
    public static void SendDatagrams(int port, IEnumerable<byte[]> datagrams)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        foreach (var datagram in datagrams)
            socket.SendTo(datagram, target);
    }
}
