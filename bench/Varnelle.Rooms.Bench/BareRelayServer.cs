using System.Buffers.Binary;
using System.Net;
using LiteNetLib;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// The baseline: the transport alone, forwarding each message as it arrives to the other members of the sender's
/// group, with the same socket shards as the room service. Its receive threads forward under one lock, and each
/// shard's send thread is woken once afterwards (the room service hands its sends to an outbox thread per shard).
/// </summary>
internal sealed class BareRelayServer : IDisposable
{
    private readonly RelayShard[] _shards;
    private readonly Dictionary<int, List<NetPeer>> _groups = [];
    private readonly Lock _gate = new();

    public BareRelayServer(int shardCount)
    {
        _shards = new RelayShard[shardCount];
        for (int i = 0; i < shardCount; i++)
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += Accept;
            listener.NetworkReceiveEvent += Forward;
            _shards[i] = new RelayShard(listener)
            {
                UnsyncedReceiveEvent = true, AutoRecycle = true, IPv6Enabled = false, ChannelsCount = 1, ReuseAddress = shardCount > 1,
            };
            _shards[i].Start(IPAddress.Loopback, IPAddress.IPv6None, i == 0 ? 0 : _shards[0].LocalPort);
            _shards[i].SetBufferSizes(8 * 1024 * 1024); // as the room service's default
        }
        new Thread(() =>
        {
            while (_shards[0].IsRunning)
            {
                foreach (var shard in _shards)
                    shard.PollEvents();
                Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "relay events" }.Start();
    }

    public int Port => _shards[0].LocalPort;

    private void Accept(ConnectionRequest request)
    {
        int group = BinaryPrimitives.ReadInt32LittleEndian(request.Data.GetRemainingBytesSpan());
        lock (_gate)
        {
            var peer = request.Accept();
            peer.ResendFixedDelay = 50; // as the room service's default
            peer.Tag = group;
            if (!_groups.TryGetValue(group, out var members))
                _groups[group] = members = [];
            members.Add(peer);
        }
    }

    private void Forward(NetPeer sender, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        var data = reader.GetRemainingBytesSpan();
        int touched = 0;
        lock (_gate)
        {
            foreach (var peer in _groups[(int)sender.Tag!])
            {
                if (peer != sender)
                {
                    peer.Send(data, 0, delivery);
                    touched |= 1 << Array.IndexOf(_shards, peer.NetManager);
                }
            }
        }
        for (int i = 0; i < _shards.Length; i++)
        {
            if ((touched & (1 << i)) != 0)
                _shards[i].TriggerUpdate();
        }
    }

    public void Dispose()
    {
        foreach (var shard in _shards)
            shard.Stop();
    }
}

internal sealed class RelayShard(INetEventListener listener) : NetManager(listener)
{
    public void SetBufferSizes(int bytes)
    {
        if (_udpSocketv4 is { } socket)
            (socket.ReceiveBufferSize, socket.SendBufferSize) = (bytes, bytes);
    }
}
