/*
 * Runs server, impaired link and clients in one process and turns the outcome into an exit code, 0
 * for a pass and 1 for a miss. Run takes the clients through connecting, creating and joining in
 * that order, and PollUntil keeps them polled during each wait. The timed loop then alternates
 * sending and polling, and a last wait drains calls still under way. One stopwatch stamps calls
 * and reads arrivals, so send and receive times compare directly.
 */
using System.Diagnostics;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Rooms.Tests.Support;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// Reliable calls over a bad network: the members of one room reach the service through a relay that loses 5% of the
/// datagrams each way and delays the rest by 50 to 150 ms (so they also overtake each other). Every member sends
/// 20 calls a second; what counts is how late a call arrives at the others, against the 600 ms the app can bear.
/// </summary>
internal static class LossyRun
{
    private static readonly ViewId View = ViewId.Named("ArDrawObject");

    public static int Run(BenchSettings settings)
    {
        // A call to the others needs at least one receiver, so a setting of 1 becomes 2; 50
        // becomes 10.
        int members = Math.Clamp(settings.Members, 2, 10);
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {ClusterRuns.LoadAverage()} before the run");
        using var server = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = BenchTickets.Key });
        server.Start();
        using var link = new ImpairedLink(server.Port, lossPercent: 5, minDelayMs: 50, maxDelayMs: 150, seed: 7);
        var clock = Stopwatch.StartNew();
        var latency = new LatencyRecorder();
        var clients = Enumerable.Range(0, members).Select(_ => new RoomClient()).ToArray();
        long received = 0;
        try
        {
            for (int i = 0; i < members; i++)
            {
                clients[i].RemoteCallArrived += call =>
                {
                    // TimeSpan ticks are 100 ns, so dividing by 10 gives microseconds, the unit
                    // the recorder takes.
                    latency.Record(clock.Elapsed.Ticks / 10 - LongOf(call));
                    received++;
                };
                clients[i].Connect("127.0.0.1", link.Port, "0.9", BenchTickets.For($"lossy{i}"));
            }
            PollUntil(clients, () => clients.All(c => c.State == RoomClientState.Connected), "the members to connect");
            clients[0].CreateRoom("lossy", new RoomOptions());
            PollUntil(clients, () => clients[0].InRoom, "the room");
            foreach (var c in clients.Skip(1))
                c.JoinRoom("lossy");
            // The expected count assumes members - 1 receivers per call, so sending must not begin
            // while someone is still joining.
            PollUntil(clients, () => clients.All(c => c.InRoom && c.Players.Count == members), "every member in the room");

            long sent = 0;
            double interval = 1000.0 / settings.CallsPerSecond;
            var run = Stopwatch.StartNew();
            double next = 0;
            while (run.Elapsed.TotalSeconds < settings.Seconds)
            {
                if (run.Elapsed.TotalMilliseconds >= next)
                {
                    // Advancing from the due time, not from now, keeps the average rate after a
                    // slow pass: at 20 calls a second the interval is 50 ms, and a loop that falls
                    // behind sends one round per pass until it has caught up.
                    next += interval;
                    long micros = clock.Elapsed.Ticks / 10;
                    foreach (var c in clients)
                    {
                        c.SendCall(View, "setname", CallTarget.Others, (int)(micros >> 31), (int)(micros & 0x7FFFFFFF));
                        sent++;
                    }
                }
                foreach (var c in clients)
                    c.Poll();
                Thread.Sleep(1);
            }
            long expected = sent * (members - 1);
            // A shortfall doesn't throw here, so the table is still printed and the comparison
            // below reports the miss.
            PollUntil(clients, () => received >= expected, "the last calls", timeoutMs: 30_000, throwOnTimeout: false);

            Console.WriteLine();
            Console.WriteLine($"{"run",-16} {"members",7} {"sent",7} {"expected",9} {"delivered",9} {"lost by link",12} {"p50 ms",7} {"p99 ms",7} {"max ms",8}");
            Console.WriteLine($"{"5% loss, 50-150",-16} {members,7} {sent,7} {expected,9} {received,9} {link.Dropped,12} {latency.PercentileMillis(50),7:F0} {latency.PercentileMillis(99),7:F0} {latency.MaxMicros / 1000.0,8:F0}");
            Console.WriteLine($"load average after the run {ClusterRuns.LoadAverage()}");
            // Percentiles are upper bucket edges, so 599,995 µs reads as 600.0 ms and misses. With
            // nothing recorded the percentile is NaN, the comparison is false and the run is a
            // miss too.
            bool pass = received == expected && latency.PercentileMillis(99) < 600;
            Console.WriteLine($"{(pass ? "PASS" : "MISS")} every call delivered, p99 under 600 ms");
            return pass ? 0 : 1;
        }
        finally
        {
            // This runs before the using declarations unwind, so the clients close first, then the
            // link, then the server.
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>
    /// Rebuilds the microseconds that Send split into two ints. The low part holds 31 bits and so
    /// is never negative, which keeps sign extension out of the high bits: 3,000,000,000 travels as
    /// 1 and 852,516,352.
    /// </summary>
    private static long LongOf(RemoteCall call) => ((long)(int)call.Arguments[0] << 31) | (long)(int)call.Arguments[1];

    /// <summary>
    /// Tests the condition before the first poll and after each pause. With throwOnTimeout false it
    /// returns silently on timeout, so the caller must check the outcome itself.
    /// </summary>
    private static void PollUntil(RoomClient[] clients, Func<bool> condition, string what, int timeoutMs = 60_000, bool throwOnTimeout = true)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var c in clients)
                c.Poll();
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                if (throwOnTimeout)
                    throw new TimeoutException($"Waited {timeoutMs} ms for {what}.");
                return;
            }
            Thread.Sleep(1);
        }
    }
}
