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

    /// <summary>Two gateway processes and two silo processes against one process.</summary>
    private static int Compare(BenchSettings settings)
    {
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

    /// <summary>For 1, 2 and 3 nodes that are each a gateway and a silo: the call rate at which p99 passes 50 ms.</summary>
    private static int Sweep(BenchSettings settings)
    {
        Console.WriteLine(settings.SpreadRooms
            ? "members of each room spread over every gateway (--spread-rooms false: each room on one gateway)"
            : "each room's members on one gateway, the rooms spread over the gateways in turn");
        int[] rates = [10, 20, 40, 60, 80, 120, 160];
        var thresholds = new List<(int Pairs, string Rate)>();
        for (int pairs = 1; pairs <= 3; pairs++)
        {
            string reached = $"> {rates[^1]}";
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
                {
                    reached = rate.ToString(CultureInfo.InvariantCulture);
                    break;
                }
            }
            Print(results);
            thresholds.Add((pairs, reached));
        }
        Console.WriteLine();
        Console.WriteLine($"{"pairs",5} {"calls/s per member where p99 passes 50 ms (or delivery < 99%) twice",68}  ({settings.Clients} clients, {Environment.ProcessorCount} cores, load average now {LoadAverage()})");
        foreach (var (pairs, rate) in thresholds)
            Console.WriteLine($"{pairs,5} {rate,68}");
        return 0;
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
