using System.Diagnostics;

namespace Varnelle.Rooms.Bench;

internal sealed record LoadResult(string Name, long Sent, long Expected, long Delivered, double Seconds, LatencyRecorder Latency,
    double PassesPerSecond, int Gen0, double PausedMs, double ClientCpuSeconds = double.NaN, double ServerCpuSeconds = double.NaN)
{
    /// <summary>Calls the service told their senders it did not deliver.</summary>
    public long Failed { get; init; }

    /// <summary>With a node killed during the run: the calls sent before the kill, and those sent after it.</summary>
    public IReadOnlyList<LoadResult> Phases { get; init; } = [];

    public double DeliveryRate => Expected == 0 ? 0 : (double)Delivered / Expected;

    public double DeliveriesPerSecond => Delivered / Seconds;
}

/// <summary>
/// Drives every member from a few driver threads, the way frame loops would: each pass polls every member and
/// sends the calls that are due; a call counts when it was sent inside the measured window.
/// </summary>
internal static class LoadRun
{
    /// <summary>Runs from now; sending starts at <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp, the same in every process).</summary>
    public static LoadResult Run(string name, BenchSettings settings, IReadOnlyList<BenchMember> members, long startTimestamp)
    {
        // Setting up thousands of clients leaves garbage behind; clear it so neither run pays for it mid-measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var clock = new RunClock(startTimestamp);
        double measureStart = settings.WarmupSeconds;
        double measureEnd = measureStart + settings.Seconds;
        // After a node's death, a call's failure is told to its sender only once the gateway has given up on it (8 s,
        // and a last call's 5 s timeout).
        double drainEnd = measureEnd + (settings.KillSiloAt > 0 ? 20 : 1.5);
        double interval = 1.0 / settings.CallsPerSecond;
        var random = new Random(42);
        // Each member sends on its own phase, so sends spread over the interval instead of arriving in bursts.
        var nextSend = members.Select(_ => random.NextDouble() * interval).ToArray();
        var sequence = new int[members.Count];

        var drivers = new Thread[settings.Drivers];
        // Per driver and phase: before and after a node is killed (one phase without a kill).
        double phaseEdge = settings.KillSiloAt > 0 ? measureStart + settings.KillSiloAt : double.PositiveInfinity;
        int Phase(double at) => at < phaseEdge ? 0 : 1;
        var recorders = new LatencyRecorder[settings.Drivers, 2];
        var sent = new long[settings.Drivers, 2];
        var delivered = new long[settings.Drivers, 2];
        var failed = new long[settings.Drivers, 2];
        var passes = new long[settings.Drivers];
        for (int d = 0; d < drivers.Length; d++)
        {
            int driver = d;
            recorders[driver, 0] = new LatencyRecorder();
            recorders[driver, 1] = new LatencyRecorder();
            var mine = Enumerable.Range(0, members.Count).Where(i => i % settings.Drivers == driver).ToArray();
            foreach (int i in mine)
            {
                members[i].OnReceived = (_, sentMicros) =>
                {
                    double sentAt = sentMicros / 1e6;
                    if (sentAt < measureStart || sentAt >= measureEnd)
                        return;
                    delivered[driver, Phase(sentAt)]++;
                    recorders[driver, Phase(sentAt)].Record((long)(clock.Elapsed.TotalMicroseconds - sentMicros));
                };
                members[i].OnFailed = () =>
                {
                    double at = clock.Elapsed.TotalSeconds;
                    if (at >= measureStart)
                        failed[driver, Phase(at)]++;
                };
            }
            drivers[d] = new Thread(() =>
            {
                // Like many devices' frame loops, but waiting on all of this driver's sockets at once instead of
                // asking each socket in turn whether something came (two system calls per idle client per pass).
                var socketOwner = mine.Where(i => members[i].Socket is not null).ToDictionary(i => members[i].Socket!, i => i);
                var readable = new List<System.Net.Sockets.Socket>(socketOwner.Count);
                var lastPoll = new double[members.Count];
                while (true)
                {
                    readable.Clear();
                    readable.AddRange(socketOwner.Keys);
                    System.Net.Sockets.Socket.Select(readable, null, null, 1000);
                    double now = clock.Elapsed.TotalSeconds;
                    if (now >= drainEnd)
                        break;
                    foreach (var socket in readable)
                    {
                        int i = socketOwner[socket];
                        members[i].Poll();
                        lastPoll[i] = now;
                    }
                    foreach (int i in mine)
                    {
                        // Keep-alives, acknowledgements and resends run on the transport's own update period.
                        if (now - lastPoll[i] >= 0.015)
                        {
                            members[i].Poll();
                            lastPoll[i] = now;
                        }
                        if (now < measureEnd && now >= nextSend[i])
                        {
                            nextSend[i] += interval;
                            int micros = (int)clock.Elapsed.TotalMicroseconds;
                            members[i].Send(sequence[i]++, micros);
                            if (micros / 1e6 >= measureStart && micros / 1e6 < measureEnd)
                                sent[driver, Phase(micros / 1e6)]++;
                        }
                    }
                    passes[driver]++;
                }
            }) { Name = $"driver {d}", IsBackground = true };
        }
        var pauseBefore = GC.GetTotalPauseDuration();
        int gen0Before = GC.CollectionCount(0);
        foreach (var thread in drivers)
            thread.Start();
        foreach (var thread in drivers)
            thread.Join();

        int membersPerRoom = members.Count / settings.Rooms;
        LoadResult Of(string what, int[] phases, double seconds)
        {
            var latency = new LatencyRecorder();
            long phaseSent = 0, phaseDelivered = 0, phaseFailed = 0;
            for (int d = 0; d < drivers.Length; d++)
            {
                foreach (int p in phases)
                {
                    latency.Add(recorders[d, p]);
                    phaseSent += sent[d, p];
                    phaseDelivered += delivered[d, p];
                    phaseFailed += failed[d, p];
                }
            }
            return new LoadResult(what, phaseSent, phaseSent * (membersPerRoom - 1), phaseDelivered, seconds, latency,
                passes.Sum() / drainEnd / drivers.Length, GC.CollectionCount(0) - gen0Before, (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds)
            { Failed = phaseFailed };
        }
        var whole = Of(name, [0, 1], settings.Seconds);
        return settings.KillSiloAt > 0
            ? whole with { Phases = [Of("before", [0], settings.KillSiloAt), Of("after", [1], settings.Seconds - settings.KillSiloAt)] }
            : whole;
    }

    /// <summary>Seconds and microseconds since the common start; negative before it.</summary>
    private sealed class RunClock(long startTimestamp)
    {
        public TimeSpan Elapsed => TimeSpan.FromSeconds((Stopwatch.GetTimestamp() - startTimestamp) / (double)Stopwatch.Frequency);
    }

    /// <summary>Polls everyone until the condition holds, for set-up.</summary>
    public static void PollUntil(IReadOnlyList<BenchMember> members, Func<bool> condition, string what, double timeoutSeconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            foreach (var member in members)
                member.Poll();
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Set-up timed out waiting for {what}.");
            Thread.Sleep(1);
        }
    }
}
