using System.Globalization;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// The room cluster against the single-process service on this machine: the same clients, with the members of
/// each room spread over the gateways; and how far the load can rise before p99 passes 50 ms, per number of
/// gateway-silo pairs.
/// </summary>
internal static class ClusterRuns
{
    private const double SweepLimitMs = 50;

    public static int Run(BenchSettings settings)
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()} before the runs");
        return settings.Mode == "sweep" ? Sweep(settings) : Compare(settings);
    }

    /// <summary>
    /// Two gateways and two silos; a silo is killed <see cref="BenchSettings.KillSiloAt"/> seconds into the measured
    /// time. Every call sent after the kill must be delivered or failed to its sender, and the p99 of the calls
    /// after the kill stay within twice that before it (exit code 1 when not).
    /// </summary>
    private static int KillSilo(BenchSettings settings)
    {
        var run = MeasuredRun.Run("rooms", "2 gw + 2 silo", settings, () => ClusterDeployment.Launch(silos: 2, gateways: 2, combined: false, settings));
        Print([run, .. run.Phases]);
        Console.WriteLine();
        int others = settings.Members - 1;
        foreach (var phase in run.Phases)
        {
            long unaccounted = phase.Expected - phase.Delivered - phase.Failed * others;
            Console.WriteLine($"{phase.Name,-16} sent {phase.Sent}, deliveries {phase.Delivered} of {phase.Expected} ({phase.DeliveryRate:P2}), " +
                $"failed to their senders {phase.Failed} calls ({phase.Failed * others} deliveries), unaccounted {Math.Max(0, unaccounted)}, " +
                $"p50 {phase.Latency.PercentileMillis(50):F2} ms, p99 {phase.Latency.PercentileMillis(99):F2} ms");
        }
        var (before, after) = (run.Phases[0], run.Phases[1]);
        bool accounted = after.Delivered + after.Failed * others >= after.Expected && before.Delivered == before.Expected;
        double ratio = after.Latency.PercentileMillis(99) / Math.Max(0.001, before.Latency.PercentileMillis(99));
        Console.WriteLine($"{(accounted ? "ok  " : "MISS")} every call delivered or failed to its sender");
        Console.WriteLine($"{(ratio <= 2 && !after.Latency.AtCeiling(99) ? "ok  " : "MISS")} p99 after the kill / before it: {ratio:F2} (target <= 2; the calls caught in the move count too)");
        Console.WriteLine($"load average now {LoadAverage()}");
        return accounted && ratio <= 2 ? 0 : 1;
    }

    /// <summary>Two gateway processes and two silo processes against one process.</summary>
    private static int Compare(BenchSettings settings)
    {
        if (settings.KillSiloAt > 0)
            return KillSilo(settings);
        var single = MeasuredRun.Run("rooms", "single", settings, () => ServerProcess.Launch("rooms", settings));
        var cluster = MeasuredRun.Run("rooms", "2 gw + 2 silo", settings, () => ClusterDeployment.Launch(silos: 2, gateways: 2, combined: false, settings));
        Print([single, cluster]);
        double ratio = cluster.Latency.PercentileMillis(99) / Math.Max(0.001, single.Latency.PercentileMillis(99));
        bool delivered = cluster.Delivered == cluster.Expected;
        // A p99 at the recorder's ceiling is only known to be at least that, so a ratio of two such cannot be judged.
        bool capped = cluster.Latency.AtCeiling(99) || single.Latency.AtCeiling(99);
        bool pass = delivered && ratio <= 2 && !capped;
        Console.WriteLine();
        Console.WriteLine($"cluster delivery {cluster.DeliveryRate:P2} (target 100%)   p99 cluster/single " +
            (capped ? "not known: a p99 is over the 2 s the recorder holds" : $"{ratio:F2}") +
            $" (target <= 2)   load average now {LoadAverage()}   {(pass ? "PASS" : "FAIL")}");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// For 1, 2 and 3 nodes that are each a gateway and a silo: the highest call rate whose p99 stays within 50 ms,
    /// and how it grows with the nodes (at least 1.7x for two and 2.3x for three against one, or exit code 1).
    /// </summary>
    private static int Sweep(BenchSettings settings)
    {
        Console.WriteLine(settings.SpreadRooms
            ? "members of each room spread over every gateway (--spread-rooms false: each room on one gateway)"
            : "each room's members on one gateway, the rooms spread over the gateways in turn");
        Console.WriteLine(settings.Cores is { } layout ? $"pinned: {layout}" : "not pinned: every process may use every core (--pin true gives each its own)");
        // Pinned nodes have a core or two each, so their limits lie lower and the steps must be finer to tell growth:
        // as fine where two and three pairs reach as where one does, or the growth reads low (one pair at 30 and two
        // at 50 of steps 50, 60 is 1.67x, whatever lies between).
        int[] rates = settings.Cores is null ? [10, 20, 40, 60, 80, 120, 160] : [.. Enumerable.Range(1, 20).Select(i => 5 * i), 110, 120, 130, 140, 160];
        var carried = new List<(int Pairs, int Rate)>();
        for (int pairs = 1; pairs <= 3; pairs++)
        {
            int reached = 0;
            var results = new List<LoadResult>();
            foreach (int rate in rates)
            {
                var run = settings with { CallsPerSecond = rate };
                // A miss is measured once more before it counts: on a shared machine one burst of other work can
                // push a single short run over the limit.
                bool passed = false;
                for (int attempt = 1; attempt <= 2 && !passed; attempt++)
                {
                    var result = MeasuredRun.Run("rooms", $"{pairs} pair(s) @{rate}" + (attempt > 1 ? " again" : ""), run,
                        () => ClusterDeployment.Launch(pairs, pairs, combined: true, run));
                    results.Add(result);
                    passed = result.Latency.PercentileMillis(99) <= SweepLimitMs && result.DeliveryRate >= 0.99 && !result.Latency.AtCeiling(99);
                }
                if (!passed)
                    break;
                reached = rate;
            }
            Print(results);
            carried.Add((pairs, reached));
            Console.WriteLine($"load average now {LoadAverage()}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"pairs",5} {"calls/s per member, p99 <= 50 ms",33} {"deliveries/s carried",21} {"against one pair",17}   ({settings.Clients} clients in rooms of {settings.Members}, {Environment.ProcessorCount} cores, load average now {LoadAverage()})");
        int one = carried[0].Rate;
        foreach (var (pairs, rate) in carried)
        {
            string growth = one > 0 ? $"{(double)rate / one:F2}x" : "-";
            Console.WriteLine($"{pairs,5} {(rate == rates[^1] ? $">= {rate}" : rate.ToString(CultureInfo.InvariantCulture)),33} {(long)rate * settings.Clients * (settings.Members - 1),21} {growth,17}");
        }
        var verdicts = new (string What, double Target, double Growth)[]
        {
            ("two pairs against one", 1.7, one > 0 ? (double)carried[1].Rate / one : 0),
            ("three pairs against one", 2.3, one > 0 ? (double)carried[2].Rate / one : 0),
        };
        foreach (var (what, target, growth) in verdicts)
            Console.WriteLine($"{(growth >= target ? "ok  " : "MISS")} {what}: {growth:F2}x (target >= {target}x)");
        if (carried[^1].Rate == rates[^1])
            Console.WriteLine("note: three pairs carried the highest rate tried; their real limit lies higher.");
        return verdicts.All(v => v.Growth >= v.Target) ? 0 : 1;
    }

    private static void Print(IEnumerable<LoadResult> results)
    {
        Console.WriteLine();
        Console.WriteLine($"{"run",-22} {"sent",9} {"expected",10} {"delivered",10} {"rate",8} {"deliv/s",10} {"p50 ms",7} {"p99 ms",7} {"max ms",8} {"server cpu s",12} {"client gc / paused ms",22}");
        foreach (var r in results)
        {
            Console.WriteLine($"{r.Name,-22} {r.Sent,9} {r.Expected,10} {r.Delivered,10} {r.DeliveryRate,8:P2} {r.DeliveriesPerSecond,10:F0} " +
                $"{r.Latency.PercentileMillis(50),7:F2} {r.Latency.PercentileMillis(99),7:F2} {r.Latency.MaxMicros / 1000.0,8:F1} {r.ServerCpuSeconds,12:F1} {$"{r.Gen0} / {r.PausedMs:F0}",22}");
        }
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
