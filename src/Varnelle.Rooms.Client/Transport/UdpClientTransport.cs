/*
 * Runs the client's single connection over LiteNetLib, in one of two modes chosen at Start. In
 * manual mode nothing moves unless the owner calls Poll, which raises the events on the caller's
 * thread and, through Flush, runs the library's timers. With own threads the library updates
 * itself and TakeEvents raises the events instead, so Poll does nothing. In both modes the nested
 * Listener turns library callbacks into IClientTransportEvents calls. Start comes first, because
 * it supplies the events object the Listener reports to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// The room client's transport on the real network: a UDP socket with the seal (<see cref="SealingLayer"/>), the
/// switch that cuts it (<see cref="NetworkCut"/>), and the reliable lanes of the transport library.
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly RoomClientOptions _options;
    private readonly SealingLayer _seal = new(isServer: false);
    /// <summary>
    /// Wraps the seal, so during a cut a datagram is dropped before it reaches the seal in either
    /// direction.
    /// </summary>
    private readonly NetworkCut _cut;
    private readonly TransportManager _net;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // With own threads, a thread of the transport's takes the library's events as they come, in its order; the lock
    // keeps it off the library while the owner starts or stops it.
    private readonly object _gate = new();
    /// <summary>
    /// Set only by Dispose; until then each wait on it simply times out.
    /// </summary>
    private readonly AutoResetEvent _eventWake = new(false);
    private Thread? _eventThread;
    private volatile bool _disposed;
    private bool _ownThreads;
    /// <summary>
    /// Clock reading at the last manual update, or at Start; it measures the time passed to the
    /// next one.
    /// </summary>
    private double _lastUpdateMs;
    /// <summary>
    /// Null before Connect and after Stop, when Send and Disconnect do nothing.
    /// </summary>
    private NetPeer? _peer;
    private IClientTransportEvents? _events;

    public UdpClientTransport(RoomClientOptions options)
    {
        _options = options;
        _cut = new NetworkCut(_seal);
        // The connect timeout becomes a number of attempts 250 ms apart: 5000 ms gives 20. The
        // division drops the remainder, and Math.Max keeps one attempt for timeouts under 250 ms.
        _net = new TransportManager(new Listener(this), _cut)
        {
            UnconnectedMessagesEnabled = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = options.PingIntervalMs,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(1, options.ConnectTimeoutMs / 250),
            MaxFragmentsCount = ProtocolLimits.MaxFragments,
            ChannelsCount = Lanes.Count,
        };
    }

    public double NowMs => _clock.Elapsed.TotalMilliseconds;

    public bool IsRunning => _net.IsRunning;

    /// <summary>The UDP socket while running, so a load generator can wait for many clients at once.</summary>
    public Socket? Socket => _net.IsRunning ? _net.Socket : null;

    public bool Start(IClientTransportEvents events, bool ownThreads)
    {
        // Set before the library starts, since a callback may come as soon as it runs.
        _events = events;
        _ownThreads = ownThreads;
        bool started;
        lock (_gate)
            started = ownThreads ? _net.Start() : _net.StartInManualMode(0);
        // The event thread outlives Stop and idles while the library is down, so a later Start
        // reuses it rather than adding a second.
        if (started && ownThreads && _eventThread is null)
        {
            _eventThread = new Thread(TakeEvents) { IsBackground = true, Name = "room client events" };
            _eventThread.Start();
        }
        _lastUpdateMs = NowMs;
        return started;
    }

    public void Stop(bool sayGoodbye)
    {
        lock (_gate)
        {
            if (_net.IsRunning)
                _net.Stop(sendDisconnectMessages: sayGoodbye);
        }
        _peer = null;
    }

    public void Seal(IPEndPoint server, byte[] secret) => _seal.Open(server, secret);

    public void SendUnconnected(ReadOnlySpan<byte> datagram, IPEndPoint to) => _net.SendUnconnectedMessage(datagram.ToArray(), to);

    public void Connect(IPEndPoint server, ReadOnlySpan<byte> request)
    {
        var peer = _net.Connect(server, request.ToArray());
        // These settings belong to the peer, not the manager, so each new connection needs them
        // again.
        peer.ResendFixedDelay = _options.ResendDelayMs;
        peer.ResendRttMultiplier = _options.ResendRttMultiplier;
        _peer = peer;
    }

    public void Send(ReadOnlySpan<byte> message, byte lane, bool reliable) =>
        _peer?.Send(message, reliable ? lane : (byte)0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Disconnect()
    {
        if (_peer is { } peer)
            _net.DisconnectPeer(peer);
    }

    public void Poll()
    {
        if (!_net.IsRunning || _ownThreads)
            return;
        _net.PollEvents();
        // Arrivals are handled on every poll, but timers wait for the interval: at 15 ms, an owner
        // polling every 5 ms updates on about every third poll.
        if (NowMs - _lastUpdateMs >= _options.TransportUpdateIntervalMs)
            Flush();
    }

    public void Flush()
    {
        if (_ownThreads)
        {
            _net.TriggerUpdate();
            return;
        }
        double now = NowMs;
        // The library is told how much time has passed; the floor keeps that above zero when two
        // flushes fall together. A flush also restarts the interval Poll measures.
        _net.ManualUpdate((float)Math.Max(0.001, now - _lastUpdateMs));
        _lastUpdateMs = now;
    }

    public void CutFor(TimeSpan duration) => _cut.CutFor(duration);

    public void Dispose()
    {
        // The flag goes up before the wake, so the thread sees it and leaves its loop. Join then
        // ensures no poll is under way when the library stops and the wake handle is disposed.
        // Call this from outside the event thread, which Join waits for.
        _disposed = true;
        _eventWake.Set();
        _eventThread?.Join();
        if (_net.IsRunning)
            _net.Stop(sendDisconnectMessages: true);
        _eventWake.Dispose();
    }

    /// <summary>The event thread: hands what the library received to the events every millisecond, in its order.</summary>
    private void TakeEvents()
    {
        while (!_disposed)
        {
            // Held while the callbacks run, so Stop on another thread waits for them to finish;
            // released before the pause so that Start and Stop can get in.
            lock (_gate)
            {
                if (_net.IsRunning)
                    _net.PollEvents();
            }
            _eventWake.WaitOne(1);
        }
    }

    /// <summary>
    /// Separates an end asked for here (ClosedHere) from one made by the service (Closed); reasons
    /// without a case of their own, such as an unreachable host, become Other.
    /// </summary>
    private static ConnectionEnd EndOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.Timeout => ConnectionEnd.TimedOut,
        DisconnectReason.ConnectionFailed => ConnectionEnd.Unreachable,
        DisconnectReason.RemoteConnectionClose => ConnectionEnd.Closed,
        DisconnectReason.DisconnectPeerCalled => ConnectionEnd.ClosedHere,
        DisconnectReason.ConnectionRejected => ConnectionEnd.Refused,
        _ => ConnectionEnd.Other,
    };

    private sealed class Listener(UdpClientTransport transport) : INetEventListener
    {
        private IClientTransportEvents Events => transport._events!;

        public void OnPeerConnected(NetPeer peer) => Events.OnConnected();

        // The library recycles the reason's data after this call: the events read it at once.
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) =>
            Events.OnDisconnected(EndOf(disconnectInfo.Reason),
                disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data ? data.GetRemainingBytesSpan() : default);

        /// <summary>
        /// The reader is recycled after this call, so the span is valid only during OnReceived.
        /// </summary>
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
            Events.OnReceived(reader.GetRemainingBytesSpan(), deliveryMethod == DeliveryMethod.ReliableOrdered ? channelNumber : (byte)0);

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        /// <summary>
        /// The client only makes connections, so it turns down incoming requests.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            Events.OnUnconnected(remoteEndPoint, reader.GetRemainingBytesSpan());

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
}
