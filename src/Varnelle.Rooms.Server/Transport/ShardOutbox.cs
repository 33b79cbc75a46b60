using LiteNetLib;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The messages on their way to the clients of one socket shard, handed to the transport by a thread of their own.
/// Handing a message to the transport waits whenever the shard's send thread is busy with the same client, so the
/// service lock's holder only copies messages in here and goes on; the shards' outboxes then wait in parallel. A
/// client belongs to one shard and each outbox sends in the order messages came, so every client's order holds.
/// </summary>
internal sealed class ShardOutbox
{
    private readonly ShardTransport _transport;
    private readonly Action<Exception> _onFault;
    private readonly Lock _swap = new();
    private readonly ManualResetEventSlim _ready = new(false);
    private Batch _filling = new();
    private Batch _sending = new();
    private Thread? _thread;
    private volatile bool _stopping;

    /// <param name="onFault">Told of a message the transport would not take; the others still leave.</param>
    public ShardOutbox(ShardTransport transport, Action<Exception> onFault)
    {
        _transport = transport;
        _onFault = onFault;
    }

    public void Start(string name)
    {
        _stopping = false;
        _thread = new Thread(SendLoop) { Name = name, IsBackground = true };
        _thread.Start();
    }

    /// <summary>Sends what was added so far, then ends its thread.</summary>
    public void Stop()
    {
        if (_thread is null)
            return;
        _stopping = true;
        _ready.Set();
        _thread.Join();
        _thread = null;
    }

    /// <summary>Copies a message in; it leaves after the next <see cref="Signal"/>.</summary>
    public void Add(NetPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod delivery)
    {
        lock (_swap)
            _filling.Add(peer, message, channel, delivery);
    }

    public void Signal() => _ready.Set();

    private void SendLoop()
    {
        while (true)
        {
            _ready.Wait();
            // Reset before taking the batch: whatever is added from now on comes with a signal of its own.
            _ready.Reset();
            lock (_swap)
                (_filling, _sending) = (_sending, _filling);
            if (_sending.Count > 0)
            {
                _sending.SendAll(_onFault);
                _transport.TriggerUpdate();
            }
            // Everything added before the stop was in this batch: its producers have ended.
            if (_stopping)
                return;
        }
    }

    /// <summary>Messages and their bytes, kept for reuse so that sending allocates nothing.</summary>
    private sealed class Batch
    {
        private readonly List<(NetPeer Peer, int Start, int Length, byte Channel, DeliveryMethod Delivery)> _messages = [];
        private byte[] _bytes = new byte[64 * 1024];
        private int _used;

        public int Count => _messages.Count;

        public void Add(NetPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod delivery)
        {
            if (_used + message.Length > _bytes.Length)
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + message.Length));
            message.CopyTo(_bytes.AsSpan(_used));
            _messages.Add((peer, _used, message.Length, channel, delivery));
            _used += message.Length;
        }

        public void SendAll(Action<Exception> onFault)
        {
            foreach (var (peer, start, length, channel, delivery) in _messages)
            {
                try
                {
                    peer.Send(_bytes.AsSpan(start, length), channel, delivery);
                }
                catch (Exception e)
                {
                    onFault(e);
                }
            }
            _messages.Clear();
            _used = 0;
        }
    }
}
