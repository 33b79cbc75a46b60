using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The service's UDP sockets: one transport per shard, all bound to one port (the kernel spreads clients over them
/// by address), each with its own receive and send threads and an outbox (<see cref="ShardOutbox"/>). Knows nothing
/// of sessions or rooms: it binds, polls, and carries messages out.
/// </summary>
internal sealed class SocketShards
{
    // Of each shard's socket, both ways (the kernel may grant less).
    private const int SocketBufferBytes = 8 * 1024 * 1024;
    private readonly ShardTransport[] _shards;
    private readonly SealingLayer[] _seals;
    private readonly ShardOutbox[] _outboxes;
    // Shards that got something to send while the service lock was held; signalled once it is released.
    private int _touched;

    public SocketShards(RoomServerOptions options, Func<int, INetEventListener> listenerOf, Action<Exception> onSendFault,
        SealingLayer.ReplacementCheck mayReplace)
    {
        _shards = new ShardTransport[options.SocketShards];
        _seals = new SealingLayer[options.SocketShards];
        _outboxes = new ShardOutbox[options.SocketShards];
        for (int i = 0; i < _shards.Length; i++)
        {
            _seals[i] = new SealingLayer(isServer: true, mayReplace);
            _shards[i] = new ShardTransport(listenerOf(i), _seals[i])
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

    public bool IsRunning => _shards[0].IsRunning;

    /// <summary>Datagrams dropped because they were unsealed where a seal was due, forged or replayed.</summary>
    public long RejectedDatagrams => _seals.Sum(s => s.Rejected);

    /// <summary>Connection requests from live sessions' addresses that did not prove to be their owners'.</summary>
    public long RefusedReplacements => _seals.Sum(s => s.RefusedReplacements);

    /// <summary>
    /// Seals everything to and from a client of the shard from now on; what the client sends is dropped until
    /// <see cref="StartReceiving"/>, once its session is in place. Connection requests from the client's address are
    /// then checked against <paramref name="claim"/> before the transport sees them.
    /// </summary>
    public object OpenSeal(int shard, IPEndPoint client, ReadOnlySpan<byte> secret, SessionClaim claim) =>
        _seals[shard].Open(client, secret, receiving: false, claim);

    public static void StartReceiving(object seal) => SealingLayer.StartReceiving(seal);

    public void CloseSeal(int shard, IPEndPoint client, object seal) => _seals[shard].Close(client, seal);

    /// <summary>A datagram outside any connection (a handshake cookie).</summary>
    public void SendUnconnected(int shard, ReadOnlySpan<byte> data, IPEndPoint to) => _shards[shard].SendUnconnectedMessage(data, to);

    public int Port => IsRunning ? _shards[0].LocalPort : 0;

    /// <summary>Binds every shard to the port (0: a free one). Throws when that cannot be done.</summary>
    public void Start(IPAddress address, int port)
    {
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
    }

    /// <summary>Queues a message for a client of the shard; call with the service lock held, and <see cref="Wake"/> after.</summary>
    public void Send(int shard, NetPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod delivery)
    {
        _outboxes[shard].Add(peer, message, channel, delivery);
        _touched |= 1 << shard;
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
}
