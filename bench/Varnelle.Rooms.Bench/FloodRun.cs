/*
 * Measures how long genuine clients take to connect to an in-process room server while four
 * threads flood it over loopback. CaptureRequest first completes a real handshake through a
 * recording packet layer, which gives the flood its datagram to replay. Run then connects one real
 * client after another until the time is up, stops and joins the flooders, and judges the slowest
 * connect. The flooders share only the stop token, the two target values and a counter that is
 * final once they are joined.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// A connection flood from one host: many sockets replay a captured genuine connection request and send hellos, at
/// a set rate, while real clients keep connecting. What counts is how long a real connect takes, against 1 s.
/// </summary>
internal static class FloodRun
{
    public static int Run(BenchSettings settings)
    {
        // The rate means handshakes a second here, not calls per member, so anything below 1000,
        // such as the default 20, is replaced: 999 becomes 50,000 while 1000 stands.
        int perSecond = settings.CallsPerSecond < 1000 ? 50_000 : settings.CallsPerSecond;
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {ClusterRuns.LoadAverage()} before the run");
        using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = BenchTickets.Key });
        server.Start();
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        // Needs the started server, which must answer the hello, and runs before the flood so that
        // it is not slowed by it.
        byte[] captured = CaptureRequest(target);

        using var stop = new CancellationTokenSource();
        long floodSent = 0;
        var flooders = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // Four threads with 64 sockets each make the flood come from 256 source ports.
            var sockets = Enumerable.Range(0, 64).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToArray();
            var hello = new byte[ConnectHandshake.HelloBytes + 1];
            hello[0] = 9; // the transport's unconnected-message header, then our hello
            ConnectHandshake.EncodeHello().CopyTo(hello, 1);
            var clock = Stopwatch.StartNew();
            long mine = 0;
            while (!stop.IsCancellationRequested)
            {
                // Each of the four threads keeps to a quarter of the rate.
                if (mine > clock.Elapsed.TotalSeconds * perSecond / 4)
                {
                    // A thread ahead of its share rests, then sends without pause until it has
                    // caught up; at 50,000 a second, 1 ms leaves about 12 datagrams due.
                    Thread.Sleep(1);
                    continue;
                }
                // Since 64 is even, each socket keeps to one kind of datagram: number 65 goes out
                // on socket 1 and is a hello, as is all that socket sends.
                var socket = sockets[mine % sockets.Length];
                try { socket.SendTo(mine % 2 == 0 ? captured : hello, target); }
                catch (SocketException) { }
                // Counts attempts, including sends the socket refused, so an error does not stall
                // the pacing.
                mine++;
            }
            Interlocked.Add(ref floodSent, mine);
            foreach (var s in sockets)
                s.Dispose();
        }) { IsBackground = true }).ToList();
        foreach (var f in flooders)
            f.Start();

        var connectTimes = new List<double>();
        int failed = 0;
        var run = Stopwatch.StartNew();
        // Connects run one at a time, and the clock is checked only between them, so the last may
        // run past the set duration.
        for (int i = 0; run.Elapsed.TotalSeconds < settings.Seconds; i++)
        {
            using var client = new RoomClient();
            bool done = false;
            client.ConnectedToServer += () => done = true;
            client.ConnectionFailed += _ => (done, failed) = (true, failed + 1);
            var clock = Stopwatch.StartNew();
            client.Connect("127.0.0.1", server.Port, "0.9", BenchTickets.For($"real{i}"));
            // Polling each millisecond sets the resolution of the measured time; after 10 s the
            // attempt is given up.
            while (!done && clock.Elapsed.TotalSeconds < 10)
            {
                client.Poll();
                Thread.Sleep(1);
            }
            // A failure reported by the event has already been counted there, so only an attempt
            // that ended with no answer is added here.
            if (client.IsConnected)
                connectTimes.Add(clock.Elapsed.TotalMilliseconds);
            else if (!done)
                failed++;
            client.Disconnect();
            Thread.Sleep(200);
        }
        stop.Cancel();
        // Each flooder adds its count as it ends, so the total may be read only after the joins.
        foreach (var f in flooders)
            f.Join();
        double seconds = run.Elapsed.TotalSeconds;
        // Both the percentile and the maximum, taken as the last element, rely on ascending order.
        connectTimes.Sort();

        Console.WriteLine();
        Console.WriteLine($"{"flood /s",9} {"sessions after",14} {"real connects",13} {"failed",6} {"p50 ms",7} {"max ms",7}");
        Console.WriteLine($"{floodSent / seconds,9:F0} {server.SessionCount,14} {connectTimes.Count,13} {failed,6} {Percentile(connectTimes, 50),7:F0} {(connectTimes.Count > 0 ? connectTimes[^1] : double.NaN),7:F0}");
        Console.WriteLine($"load average after the run {ClusterRuns.LoadAverage()}");
        bool pass = failed == 0 && connectTimes.Count > 0 && connectTimes[^1] < 1000;
        Console.WriteLine($"{(pass ? "PASS" : "MISS")} every real connect under 1 s during the flood");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// Takes the element at the truncated rank: with 40 values, p50 is index 20, the 21st smallest.
    /// The cap keeps p = 100 inside the list, and an empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p / 100))];

    /// <summary>A genuine connection request as it went over the wire: a sniffer's catch.</summary>
    private static byte[] CaptureRequest(IPEndPoint server)
    {
        var capture = new CaptureLayer();
        byte[]? cookie = null;
        var listener = new EventBasedNetListener();
        // Raised from PollEvents on the calling thread, so the loop below sees the cookie without
        // a lock. The first cookie decoded is kept.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => cookie ??= ConnectHandshake.DecodeCookie(reader.GetRemainingBytesSpan());
        var net = new NetManager(listener, capture) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        net.Start();
        try
        {
            // Datagrams can be lost, so the hello is repeated every 20 ms until a cookie arrives.
            while (cookie is null)
            {
                net.SendUnconnectedMessage(ConnectHandshake.EncodeHello(), server);
                Thread.Sleep(20);
                net.PollEvents();
            }
            var ticket = BenchTickets.For("mallory");
            net.Connect(server, ConnectHandshake.EncodeRequest("0.9", cookie, ticket.Ticket, ticket.Secret));
            // Only the outgoing datagram is needed, so this does not wait for the connection to be
            // accepted.
            while (capture.Request is null)
                Thread.Sleep(5);
            return capture.Request;
        }
        finally
        {
            net.Stop();
        }
    }

    private sealed class CaptureLayer() : PacketLayerBase(0)
    {
        /// <summary>
        /// Volatile because the transport may write it from a thread of its own while
        /// CaptureRequest waits on it.
        /// </summary>
        public volatile byte[]? Request;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            const int ConnectRequest = 6;
            // The low five bits of the first byte hold the packet type, the upper three other
            // flags: 0x26 masks to 6 and matches. The first match is copied out of the transport's
            // buffer, and resends leave it as it is.
            if ((data[offset] & 0x1F) == ConnectRequest)
                Request ??= data.AsSpan(offset, length).ToArray();
        }
    }
}
