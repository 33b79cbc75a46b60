/*
 * Connects one client to the relay over LiteNetLib and exchanges fixed-size payloads whose first
 * 12 bytes are sender index, sequence and send time, as little-endian ints. The constructor picks
 * one of two modes: the library's own threads, or manual mode, where Poll and Send drive the
 * transport through Flush. SocketNetManager exposes the UDP socket so that a driver can wait on
 * many members at once.
 */
using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// A member of the bare relay: the transport run exactly as the room client runs it (polled, no threads of its
/// own, flushed after each send), carrying raw bytes of about the size of a room call.
/// </summary>
internal sealed class RelayBenchMember : BenchMember
{
    public const int PayloadBytes = 40;
    private readonly SocketNetManager _net;
    private readonly NetPeer _peer;
    private readonly byte[] _payload = new byte[PayloadBytes];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastUpdateMs;

    private readonly bool _threads;

    public RelayBenchMember(int index, int room, int port, bool clientThreads) : base(index, room)
    {
        _threads = clientThreads;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            // Offset 8 skips the sequence number at 4; Send must keep the same layout.
            OnReceived?.Invoke(BinaryPrimitives.ReadInt32LittleEndian(data), BinaryPrimitives.ReadInt32LittleEndian(data[8..]));
        };
        _net = new SocketNetManager(listener) { AutoRecycle = true, IPv6Enabled = false, ChannelsCount = 1 };
        if (clientThreads)
            _net.Start();
        else
            _net.StartInManualMode(0);
        // The room number travels as connection data, so the relay has it with the connect
        // request.
        var hello = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(hello, room);
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), hello);
        _peer.ResendFixedDelay = 50; // as the room client's default
    }

    public override System.Net.Sockets.Socket? Socket => _net.Socket;

    public override bool IsReady => _peer.ConnectionState == ConnectionState.Connected;

    public override void Poll()
    {
        _net.PollEvents();
        // Flush moves _lastUpdateMs, so a recent send also postpones this periodic update.
        if (!_threads && _clock.Elapsed.TotalMilliseconds - _lastUpdateMs >= 15)
            Flush();
    }

    private void Flush()
    {
        if (_threads)
        {
            _net.TriggerUpdate();
            return;
        }
        double now = _clock.Elapsed.TotalMilliseconds;
        // The transport is told how much time has passed since its last update: from 100 ms to
        // 107.5 ms it gets 7.5. The floor keeps the step above zero when two flushes fall
        // together.
        _net.ManualUpdate((float)Math.Max(0.001, now - _lastUpdateMs));
        _lastUpdateMs = now;
    }

    public override void Send(int sequence, int sentMicros)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_payload, Index);
        BinaryPrimitives.WriteInt32LittleEndian(_payload.AsSpan(4), sequence);
        BinaryPrimitives.WriteInt32LittleEndian(_payload.AsSpan(8), sentMicros);
        // The one payload array is rewritten for each send; the bytes after the first 12 stay zero
        // and only give the message its size.
        _peer.Send(_payload, 0, DeliveryMethod.ReliableOrdered);
        Flush();
    }

    public override void Dispose() => _net.Stop();
}

/// <summary>
/// Opens the base class's protected IPv4 socket to the bench; the value may be null, and the driver
/// then leaves the member out of its select and polls it by time alone.
/// </summary>
internal sealed class SocketNetManager(INetEventListener listener) : NetManager(listener)
{
    public System.Net.Sockets.Socket? Socket => _udpSocketv4;
}
