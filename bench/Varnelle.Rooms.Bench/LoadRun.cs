using System.Diagnostics;

namespace Varnelle.Rooms.Bench;

internal sealed record LoadResult(string Name, long Sent, long Expected, long Delivered, double Seconds, LatencyRecorder Latency,
    double PassesPerSecond, int Gen0, double PausedMs, double ClientCpuSeconds = double.NaN, double ServerCpuSeconds = double.NaN)
{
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
        double drainEnd = measureEnd + 1.5;
        double interval = 1.0 / settings.CallsPerSecond;
        var random = new Random(42);
        // Each member sends on its own phase, so sends spread over the interval instead of arriving in bursts.
        var nextSend = members.Select(_ => random.NextDouble() * interval).ToArray();
        var sequence = new int[members.Count];

        var drivers = new Thread[settings.Drivers];
        var recorders = new LatencyRecorder[settings.Drivers];
        var sent = new long[settings.Drivers];
        var delivered = new long[settings.Drivers];
        var passes = new long[settings.Drivers];
        for (int d = 0; d < drivers.Length; d++)
        {
            int driver = d;
            var recorder = recorders[driver] = new LatencyRecorder();
            var mine = Enumerable.Range(0, members.Count).Where(i => i % settings.Drivers == driver).ToArray();
            foreach (int i in mine)
            {
                members[i].OnReceived = (_, sentMicros) =>
                {
                    double sentAt = sentMicros / 1e6;
                    if (sentAt < measureStart || sentAt >= measureEnd)
                        return;
                    delivered[driver]++;
                    recorder.Record((long)(clock.Elapsed.TotalMicroseconds - sentMicros));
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
                                sent[driver]++;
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

        var latency = new LatencyRecorder();
        foreach (var recorder in recorders)
            latency.Add(recorder);
        int membersPerRoom = members.Count / settings.Rooms;
        long totalSent = sent.Sum();
        return new LoadResult(name, totalSent, totalSent * (membersPerRoom - 1), delivered.Sum(), settings.Seconds, latency,
            passes.Sum() / drainEnd / drivers.Length, GC.CollectionCount(0) - gen0Before, (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds);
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
