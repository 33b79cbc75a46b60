/*
 * Relays datagrams between clients and the server through one front socket and, for each client
 * address, an upstream socket of its own. FrontLoop reads from the clients and one UpstreamLoop
 * per client reads the server's answers; both pass what they read to Schedule, which drops it or
 * queues it with a due time. SendLoop takes the queue in due order and does the sending. While a
 * lane is held, UpstreamLoop sets matching datagrams aside until Release queues them. The lock on
 * _gate guards the queue, the maps and lists, the random numbers and the counters' updates.
 */
using System.Net;
using System.Net.Sockets;

namespace Varnelle.Rooms.Tests.Support;

/// <summary>
/// A loopback UDP relay in front of the server that loses a share of datagrams in each direction and delays each
/// of the others by a random time, so datagrams also overtake each other. Clients connect to <see cref="Port"/>.
/// </summary>
/// <remarks>
/// The transport's own loss and latency simulation is compiled only into its debug builds, not the package we use,
/// so the impairment lives here, on the wire between real sockets.
/// </remarks>
public sealed class ImpairedLink : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly double _lossPercent;
    private readonly int _minDelayMs;
    private readonly int _maxDelayMs;
    /// <summary>
    /// Drawn from only under _gate, as Random does not support concurrent use. The seed fixes the
    /// sequence of draws, but which datagram meets which draw still depends on thread timing.
    /// </summary>
    private readonly Random _random;
    private readonly Socket _front;
    private readonly Dictionary<EndPoint, Socket> _upstreams = [];
    /// <summary>
    /// Ordered by due time in milliseconds of _clock. Entries due in the same millisecond may leave
    /// in either order, since PriorityQueue does not promise first in, first out.
    /// </summary>
    private readonly PriorityQueue<(Socket Socket, byte[] Data, EndPoint Target), long> _due = new();
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public ImpairedLink(int serverPort, double lossPercent, int minDelayMs, int maxDelayMs, int seed = 1)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _lossPercent = lossPercent;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        _front = Bind();
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        StartThread(FrontLoop);
        StartThread(SendLoop);
    }

    public int Port { get; }

    public int Dropped { get; private set; }

    public int Forwarded { get; private set; }

    private byte? _heldLane;
    private readonly List<(byte[] Data, EndPoint Target)> _held = [];

    /// <summary>
    /// Holds back, towards the clients, every datagram that carries messages of this lane only (the transport's channel),
    /// as a link that keeps losing them would, until <see cref="Release"/>.
    /// </summary>
    public void Hold(byte lane)
    {
        lock (_gate)
            _heldLane = lane;
    }

    public int Held
    {
        get { lock (_gate) return _held.Count; }
    }

    public void Release()
    {
        lock (_gate)
        {
            // Ending the hold and emptying the list under one lock leaves no gap in which
            // UpstreamLoop could set aside a datagram that nobody releases. The released ones skip
            // Schedule: they are due at once, meet no loss draw and are not counted in Forwarded.
            _heldLane = null;
            foreach (var (data, target) in _held)
                _due.Enqueue((_front, data, target), _clock.ElapsedMilliseconds);
            _held.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The channels of a transport datagram's messages (the seal's 24 bytes at its end are no message).</summary>
    private static List<int> ChannelsIn(ReadOnlySpan<byte> datagram)
    {
        var channels = new List<int>();
        // A datagram shorter than the seal gives an empty slice instead of a negative length, and
        // so no channels.
        Collect(datagram[..Math.Max(0, datagram.Length - Protocol.DatagramSeal.Overhead)], channels);
        return channels;

        static void Collect(ReadOnlySpan<byte> packet, List<int> into)
        {
            if (packet.Length == 0)
                return;
            // Channeled messages and the transport's batches of reliable ones name their channel after a sequence number.
            const int Channeled = 1, ReliableBatch = 2, Merged = 13, ChannelKinds = 4;
            // The kind sits in the low five bits of the first byte; the upper three are masked
            // off. Byte 3 holds channel and delivery kind together, four kinds to a channel: a
            // value of 9 gives 9 / 4 = channel 2.
            switch (packet[0] & 0x1F)
            {
                case Channeled or ReliableBatch when packet.Length >= 4:
                    into.Add(packet[3] / ChannelKinds);
                    break;
                case Merged:
                    // Each merged part follows its own two-byte size, low byte first: bytes 5 and
                    // 1 mean 5 + 256 = 261. A size that runs past the end stops the walk, and the
                    // channels found so far are kept.
                    for (int i = 1; i + 2 <= packet.Length;)
                    {
                        int size = packet[i] | packet[i + 1] << 8;
                        i += 2;
                        if (i + size > packet.Length)
                            break;
                        Collect(packet.Slice(i, size), into);
                        i += size;
                    }
                    break;
            }
        }
    }

    private static Socket Bind()
    {
        // The timeout makes a blocked receive throw every 100 ms, so the loops get to look at
        // _stop; without it Dispose could wait forever in Join.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 100 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private void StartThread(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "Impaired link" };
        // FrontLoop calls this while it already holds _gate, which works because a C# lock can be
        // taken again by the thread that owns it.
        lock (_gate)
            _threads.Add(thread);
        thread.Start();
    }

    private void FrontLoop()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = _front.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            Socket upstream;
            lock (_gate)
            {
                // With a socket per client the server sees a separate address for each, and an
                // answer arriving on that socket can belong to one client only.
                if (!_upstreams.TryGetValue(from, out upstream!))
                {
                    upstream = Bind();
                    _upstreams.Add(from, upstream);
                    var client = from;
                    StartThread(() => UpstreamLoop(upstream, client));
                }
            }
            // Copied because the next receive overwrites the buffer while this datagram is still
            // queued.
            Schedule(upstream, buffer.AsSpan(0, length).ToArray(), _server);
        }
    }

    private void UpstreamLoop(Socket upstream, EndPoint client)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                length = upstream.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            var data = buffer.AsSpan(0, length).ToArray();
            lock (_gate)
            {
                // Held only if it names at least one channel and no other lane. A datagram without
                // channeled messages, or one that mixes lanes, goes on as usual.
                if (_heldLane is { } lane && ChannelsIn(data) is { Count: > 0 } channels && channels.TrueForAll(c => c == lane))
                {
                    _held.Add((data, client));
                    continue;
                }
            }
            Schedule(_front, data, client);
        }
    }

    private void Schedule(Socket socket, byte[] data, EndPoint target)
    {
        lock (_gate)
        {
            // NextDouble stays below 1, so a loss of 0 drops nothing and 100 drops everything.
            if (_random.NextDouble() * 100 < _lossPercent)
            {
                Dropped++;
                return;
            }
            Forwarded++;
            // The upper bound of Next is exclusive, hence the + 1: limits of 10 and 30 give delays
            // from 10 to 30 ms inclusive.
            long due = _clock.ElapsedMilliseconds + _random.Next(_minDelayMs, _maxDelayMs + 1);
            _due.Enqueue((socket, data, target), due);
            Monitor.PulseAll(_gate);
        }
    }

    private void SendLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            (Socket Socket, byte[] Data, EndPoint Target) next;
            lock (_gate)
            {
                if (!_due.TryPeek(out next, out long due))
                {
                    Monitor.Wait(_gate, 20);
                    continue;
                }
                long wait = due - _clock.ElapsedMilliseconds;
                if (wait > 0)
                {
                    // Waiting gives up _gate, so the readers can queue more, and a pulse wakes
                    // this loop in case the new datagram is due sooner. The cap of 20 ms brings it
                    // back to check _stop: one due in 50 ms is waited for in several turns.
                    Monitor.Wait(_gate, (int)Math.Min(wait, 20));
                    continue;
                }
                _due.Dequeue();
            }
            // Sent outside the lock so that a send does not hold up the receiving loops. A failed
            // send counts as one more lost datagram.
            try
            {
                next.Socket.SendTo(next.Data, next.Target);
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        // The order matters: signal the stop, wake the sender, join the threads, and only then
        // close the sockets they use. The joins happen outside _gate because the loops need it to
        // finish their last turn.
        _stop.Cancel();
        lock (_gate)
            Monitor.PulseAll(_gate);
        Thread[] threads;
        lock (_gate)
            threads = _threads.ToArray();
        foreach (var thread in threads)
            thread.Join();
        _front.Dispose();
        lock (_gate)
        {
            foreach (var upstream in _upstreams.Values)
                upstream.Dispose();
        }
    }
}
