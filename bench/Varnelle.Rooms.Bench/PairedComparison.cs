namespace Varnelle.Rooms.Bench;

/// <summary>
/// The room service judged against the bare relay in pairs of runs, one after the other with the order alternating,
/// so that both kinds meet the same machine. Only pairs whose relay ran healthy count: on a machine so busy that
/// even the relay's p99 passes <see cref="HealthyRelayP99Ms"/>, a ratio says more about the machine than the service
/// (and a collapsed relay would make any service look good). The verdict is the median ratio of the healthy pairs,
/// and every call of theirs must have been delivered.
/// </summary>
internal static class PairedComparison
{
    public const double HealthyRelayP99Ms = 50;
    private const int MinHealthyPairs = 3;

    public static int Run(BenchSettings settings, Func<string, LoadResult> run)
    {
        var pairs = new List<(LoadResult Relay, LoadResult Rooms, string Load)>();
        for (int i = 0; i < settings.Pairs; i++)
        {
            string[] order = i % 2 == 0 ? ["relay", "rooms"] : ["rooms", "relay"];
            var results = order.ToDictionary(kind => kind, run);
            pairs.Add((results["relay"], results["rooms"], ClusterRuns.LoadAverage()));
        }

        Console.WriteLine();
        PrintHeader();
        var ratios = new List<double>();
        bool allDelivered = true;
        foreach (var (relay, rooms, load) in pairs)
        {
            Print(relay);
            Print(rooms);
            double relayP99 = relay.Latency.PercentileMillis(99);
            bool healthy = relayP99 < HealthyRelayP99Ms && !relay.Latency.AtCeiling(99) && relay.DeliveryRate >= 0.999;
            double ratio = rooms.Latency.AtCeiling(99) ? double.PositiveInfinity : rooms.Latency.PercentileMillis(99) / relayP99;
            if (healthy)
            {
                ratios.Add(ratio);
                allDelivered &= rooms.Delivered == rooms.Expected;
            }
            Console.WriteLine($"  pair: p99 rooms/relay {ratio:F2}, load average after {load}" +
                (healthy ? "" : $" -- relay unhealthy (p99 {relayP99:F1} ms, delivered {relay.DeliveryRate:P1}): not judged"));
        }
        Console.WriteLine($"load average after the runs {ClusterRuns.LoadAverage()}");
        Console.WriteLine();
        if (ratios.Count < MinHealthyPairs)
        {
            Console.WriteLine($"NO VERDICT: only {ratios.Count} of {pairs.Count} pairs had a healthy relay (p99 under {HealthyRelayP99Ms} ms); " +
                "the machine is too busy to judge the service. Run again when it is quieter.");
            return 3;
        }
        ratios.Sort();
        double median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[ratios.Count / 2 - 1] + ratios[ratios.Count / 2]) / 2;
        var verdicts = new (string What, bool Ok, string Value)[]
        {
            ("every call delivered in the healthy pairs", allDelivered, allDelivered ? "yes" : "no"),
            ($"median p99 rooms/relay of {ratios.Count} healthy pairs (<= 2)", median <= 2, $"{median:F2} (pairs: {string.Join(", ", ratios.Select(r => r.ToString("F2")))})"),
        };
        foreach (var (what, ok, value) in verdicts)
            Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value}");
        return verdicts.All(v => v.Ok) ? 0 : 1;
    }

    public static void PrintHeader() =>
        Console.WriteLine($"{"run",-14} {"sent",9} {"expected",10} {"delivered",10} {"rate",7} {"deliv/s",10} {"p50 ms",7} {"p99 ms",7} {"max ms",8} {"server cpu s",12} {"client cpu s",12}  client GC");

    public static void Print(LoadResult r) =>
        Console.WriteLine($"{r.Name,-14} {r.Sent,9} {r.Expected,10} {r.Delivered,10} {r.DeliveryRate,7:P1} {r.DeliveriesPerSecond,10:F0} " +
            $"{r.Latency.PercentileMillis(50),7:F2} {r.Latency.PercentileMillis(99),7:F2} {r.Latency.MaxMicros / 1000.0,8:F1} {r.ServerCpuSeconds,12:F1} {r.ClientCpuSeconds,12:F1}  {r.Gen0} gen0, {r.PausedMs:F0} ms paused");
}
