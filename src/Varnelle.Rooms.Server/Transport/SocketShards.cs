using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The service's UDP sockets: one transport per shard, all bound to one port (the kernel spreads clients over them
/// by address), each with its own receive and send threads and an outbox (<see cref="ShardOutbox"/>), and each
/// client's datagrams sealed with its ticket's secret (<see cref="SealingLayer"/>). Knows nothing of sessions or
/// rooms: it binds, polls, and carries messages out.
/// </summary>
internal sealed class SocketShards : IServiceTransport
{
    // Of each shard's socket, both ways (the kernel may grant less).
    private const int SocketBufferBytes = 8 * 1024 * 1024;
    private readonly ShardTransport[] _shards;
    private readonly SealingLayer[] _seals;
    private readonly ShardOutbox[] _outboxes;
    private readonly RoomServerOptions _options;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    // Seals of departed clients, closed once the transport surely stopped resending its goodbye under them.
    private readonly Queue<(double Due, int Shard, IPEndPoint Client, object Seal)> _retiredSeals = new();
    private ITransportEvents? _events;
    // Shards that got something to send while the service lock was held; signalled once it is released.
    private int _touched;

    public SocketShards(RoomServerOptions options, Action<Exception> onSendFault, SealingLayer.ReplacementCheck mayReplace)
    {
        _options = options;
        _shards = new ShardTransport[options.SocketShards];
        _seals = new SealingLayer[options.SocketShards];
        _outboxes = new ShardOutbox[options.SocketShards];
        for (int i = 0; i < _shards.Length; i++)
        {
            _seals[i] = new SealingLayer(isServer: true, mayReplace);
            _shards[i] = new ShardTransport(new ShardListener(this, i), _seals[i])
            {
                UnsyncedReceiveEvent = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                ReuseAddress = _shards.Length > 1,
                DisconnectTimeout = options.DisconnectTimeoutMs,
                PingInterval = options.PingIntervalMs,
                MaxFragmentsCount = Protocol.ProtocolLimits.MaxFragments,
                // The cookie exchange of the handshake travels outside any connection.
                UnconnectedMessagesEnabled = true,
                ChannelsCount = Lanes.Count,
                // Every reliable message waits in a packet until it is acknowledged, and past the pool's size each
                // packet is new garbage: the default (1,000) is short of what thousands of clients keep in flight.
                PacketPoolSize = Math.Max(1000, 8 * options.MaxClients / options.SocketShards),
            };
            _outboxes[i] = new ShardOutbox(_shards[i], onSendFault);
        }
    }

    public bool IsStepped => false;

    public bool IsRunning => _shards[0].IsRunning;

    /// <summary>Datagrams dropped because they were unsealed where a seal was due, forged or replayed.</summary>
    public long RejectedDatagrams => _seals.Sum(s => s.Rejected);

    /// <summary>Connection requests from live sessions' addresses that did not prove to be their owners'.</summary>
    public long RefusedReplacements => _seals.Sum(s => s.RefusedReplacements);

    public void StartReceiving(ServiceConnection connection) => SealingLayer.StartReceiving(((PeerConnection)connection).Seal);

    /// <summary>A datagram outside any connection (a handshake cookie).</summary>
    public void SendUnconnected(int path, ReadOnlySpan<byte> datagram, IPEndPoint to) => _shards[path].SendUnconnectedMessage(datagram, to);

    public int Port => IsRunning ? _shards[0].LocalPort : 0;

    /// <summary>Binds every shard to the port (0: a free one). Throws when that cannot be done.</summary>
    public void Start(ITransportEvents events, IPAddress address, int port)
    {
        _events = events;
        if (port != 0)
        {
            EnsurePortIsFree(address, port);
            if (!TryBind(address, port))
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind UDP {address}:{port}.");
        }
        else if (_shards.Length == 1)
        {
            // A socket that shares nothing is given a port no other socket holds.
            if (!TryBind(address, 0))
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind a UDP port on {address}.");
        }
        else
        {
            BindToAFreePort(address);
        }
        for (int i = 0; i < _outboxes.Length; i++)
            _outboxes[i].Start($"Room sends {i}");
    }

    /// <summary>Sends what the outboxes hold, then says goodbye to every client (unless <paramref name="goodbyes"/> is false).</summary>
    public void Stop(bool goodbyes = true)
    {
        foreach (var outbox in _outboxes)
            outbox.Stop();
        foreach (var shard in _shards)
            shard.Stop(sendDisconnectMessages: goodbyes);
    }

    /// <summary>Runs the transports' queued events (connection requests, departures) on the calling thread.</summary>
    public void PollEvents()
    {
        foreach (var shard in _shards)
            shard.PollEvents();
        double now = _clock.Elapsed.TotalSeconds;
        while (_retiredSeals.TryPeek(out var retired) && retired.Due <= now)
            _seals[retired.Shard].Close(_retiredSeals.Dequeue().Client, retired.Seal);
    }

    /// <summary>Queues a message for a client; call with the service lock held, and <see cref="Wake"/> after.</summary>
    public void Send(ServiceConnection connection, ReadOnlySpan<byte> message, byte lane, bool reliable)
    {
        var client = (PeerConnection)connection;
        _outboxes[client.Shard].Add(client.Peer, message, reliable ? lane : (byte)0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        _touched |= 1 << client.Shard;
    }

    /// <summary>Takes the shards sent to under the lock; call with it held, and <see cref="Wake"/> them after releasing it.</summary>
    public int TakeTouched()
    {
        int touched = _touched;
        _touched = 0;
        return touched;
    }

    /// <summary>Lets the outboxes of the shards carry their messages out now.</summary>
    public void Wake(int touched)
    {
        for (int i = 0; touched != 0; i++, touched >>= 1)
        {
            if ((touched & 1) != 0)
                _outboxes[i].Signal();
        }
    }

    /// <summary>Binds every shard to the port (0: the first one's choice); on failure none stays bound.</summary>
    private bool TryBind(IPAddress address, int port)
    {
        foreach (var shard in _shards)
        {
            if (!shard.Start(address, IPAddress.IPv6None, port))
            {
                foreach (var started in _shards)
                    started.Stop(sendDisconnectMessages: false);
                return false;
            }
            shard.SetBufferSizes(SocketBufferBytes);
            port = shard.LocalPort;
        }
        return true;
    }

    /// <summary>
    /// Shards share their port, and the kernel may hand a sharing socket bound to port 0 a port that another sharing
    /// socket holds already (another room service of the same user, say), which then gets half of this service's
    /// datagrams. So the port is chosen by a socket that shares nothing, which only gets a port no socket holds, and
    /// the shards take it over straight after; if it was taken in that moment and they cannot bind, another is chosen.
    /// </summary>
    private void BindToAFreePort(IPAddress address)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                probe.Bind(new IPEndPoint(address, 0));
                port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            if (TryBind(address, port))
                return;
            if (attempt == 10)
                throw new SocketException((int)SocketError.AddressAlreadyInUse, $"The room service cannot bind a UDP port on {address}.");
        }
    }

    /// <summary>Shards share the port, so a port held by anything else must be refused before they bind to it.</summary>
    private static void EnsurePortIsFree(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException e)
        {
            throw new SocketException((int)e.SocketErrorCode, $"The room service cannot bind UDP {address}:{port}: {e.Message}");
        }
    }

    private ConnectionEnd EndOf(DisconnectReason reason) => reason switch
    {
        DisconnectReason.RemoteConnectionClose => ConnectionEnd.Closed,
        DisconnectReason.DisconnectPeerCalled => ConnectionEnd.ClosedHere,
        DisconnectReason.Timeout => ConnectionEnd.TimedOut,
        DisconnectReason.ConnectionFailed => ConnectionEnd.Unreachable,
        DisconnectReason.ConnectionRejected => ConnectionEnd.Refused,
        _ => ConnectionEnd.Other,
    };

    /// <summary>A client's connection: the transport's peer, its shard and the seal on its datagrams.</summary>
    private sealed class PeerConnection(NetPeer peer, int shard, object seal) : ServiceConnection(new IPEndPoint(peer.Address, peer.Port), shard)
    {
        public NetPeer Peer { get; } = peer;
        public int Shard => Path;
        public object Seal { get; } = seal;

        public override void Disconnect(byte[] reason) => Peer.Disconnect(reason);
    }

    private sealed class Request(SocketShards shards, ConnectionRequest request, int shard) : IConnectionRequest
    {
        public IPEndPoint From => request.RemoteEndPoint;

        // Read once: the library's reader of the request is not to be read twice.
        private readonly byte[] _data = request.Data.GetRemainingBytesSpan().ToArray();

        public ReadOnlySpan<byte> Data => _data;

        public void Ignore() => request.RejectForce();

        public void Reject(byte[] refusal) => request.Reject(refusal);

        public ServiceConnection Accept(string user, byte[] secret)
        {
            // Sealed from the acceptance on: the client holds the same secret from the start. What the client sends is
            // dropped until StartReceiving, once its session is in place; connection requests from its address are
            // then checked against the claim before the transport sees them.
            var claim = new SessionClaim(user, ConnectRequestDatagram.ConnectionTime(request.Data.RawData),
                Data[^ConnectHandshake.RequestTagBytes..].ToArray());
            var seal = shards._seals[shard].Open(request.RemoteEndPoint, secret, receiving: false, claim);
            var peer = request.Accept();
            peer.ResendFixedDelay = shards._options.ResendDelayMs;
            peer.ResendRttMultiplier = shards._options.ResendRttMultiplier;
            var connection = new PeerConnection(peer, shard, seal);
            peer.Tag = connection;
            return connection;
        }
    }

    /// <summary>The transport's listener of one shard, forwarding what matters to the events.</summary>
    private sealed class ShardListener(SocketShards shards, int shard) : INetEventListener
    {
        private ITransportEvents Events => shards._events!;

        public void OnConnectionRequest(ConnectionRequest request) => Events.OnConnectionRequest(new Request(shards, request, shard));

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is not PeerConnection connection)
                return;
            peer.Tag = null;
            Events.OnDisconnected(connection, shards.EndOf(disconnectInfo.Reason));
            // The transport resends its goodbye for a while: the seal stays until it is surely done.
            shards._retiredSeals.Enqueue((shards._clock.Elapsed.TotalSeconds + shards._options.DisconnectTimeoutMs / 1000.0,
                shard, connection.Remote, connection.Seal));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            if (peer.Tag is PeerConnection connection)
                Events.OnReceive(connection, reader.GetRemainingBytesSpan());
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Events.OnNetworkError(endPoint, socketError.ToString());

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
            Events.OnUnconnected(remoteEndPoint, reader.GetRemainingBytesSpan(), shard);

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
