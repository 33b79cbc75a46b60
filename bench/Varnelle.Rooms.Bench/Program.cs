using System.Diagnostics;
using System.Globalization;
using Varnelle.Rooms.Bench;

// The room service against a bare transport relay, side by side in one run on loopback: the same number of real
// client sockets, the same call rate, the same fan-out to the other members of each room. The server under test
// runs in a child process (this program with --serve), the clients in a few more (--worker), each a slice of rooms.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Made here, before any child starts, so the server and the workers inherit one key.
_ = BenchTickets.Key;
if (args is ["--serve", var kind, "--shards", var shards, "--clients", var clients])
    return ServerProcess.Serve(kind, int.Parse(shards), int.Parse(clients));
if (args is ["--worker", ..])
    return ClientWorker.Run(args);
if (args is ["--serve-node", ..])
    return ClusterDeployment.Serve(args);

BenchSettings settings;
try
{
    settings = BenchSettings.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
Console.WriteLine($"{settings.Rooms} rooms x {settings.Members} members = {settings.Clients} clients in {settings.ClientProcesses} processes, " +
    $"{settings.CallsPerSecond} calls/s each to the others of the room, {settings.Seconds} s measured after {settings.WarmupSeconds} s warm-up, " +
    $"{settings.Drivers} driver threads per client process, {settings.Shards} server socket shards");

if (settings.Mode is "cluster" or "sweep")
    return ClusterRuns.Run(settings);
if (settings.Mode == "lossy")
    return LossyRun.Run(settings);
if (settings.Mode == "flood")
    return FloodRun.Run(settings);

Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {ClusterRuns.LoadAverage()} before the runs");
var results = new List<LoadResult>();
if (settings.Mode is "both" or "relay")
    results.Add(RunKind("relay", "bare relay", settings));
if (settings.Mode is "both" or "rooms")
    results.Add(RunKind("rooms", "room service", settings));

Console.WriteLine();
Console.WriteLine($"{"run",-12} {"sent",9} {"expected",10} {"delivered",10} {"rate",7} {"deliv/s",10} {"p50 ms",7} {"p99 ms",7} {"max ms",8} {"server cpu s",12} {"client cpu s",12}  client GC");
foreach (var r in results)
{
    Console.WriteLine($"{r.Name,-12} {r.Sent,9} {r.Expected,10} {r.Delivered,10} {r.DeliveryRate,7:P1} {r.DeliveriesPerSecond,10:F0} " +
        $"{r.Latency.PercentileMillis(50),7:F2} {r.Latency.PercentileMillis(99),7:F2} {r.Latency.MaxMicros / 1000.0,8:F1} {r.ServerCpuSeconds,12:F1} {r.ClientCpuSeconds,12:F1}  {r.Gen0} gen0, {r.PausedMs:F0} ms paused");
}
Console.WriteLine($"load average after the runs {ClusterRuns.LoadAverage()}");
if (results.Count != 2)
{
    Console.WriteLine("one kind only: no verdict");
    return 0;
}
// Both runs offer the same load on the same machine at nearly the same time, so the room service is judged
// against the relay of this run: what share of its deliveries it keeps, and how its slowest calls compare.
var (relay, rooms) = (results[0], results[1]);
var kept = rooms.DeliveryRate / relay.DeliveryRate;
var p99Ratio = rooms.Latency.PercentileMillis(99) / relay.Latency.PercentileMillis(99);
var efficiency = relay.ServerCpuSeconds / relay.Delivered / (rooms.ServerCpuSeconds / rooms.Delivered);
Console.WriteLine($"server time per delivery, relay/rooms: {efficiency:F3} (for comparison, no verdict)");
var verdicts = new (string What, bool Ok, string Value)[]
{
    ("delivery rate, rooms/relay (>= 0.9)", kept >= 0.9, $"{kept:F3}"),
    // A p99 at the recorder's ceiling is only known to be at least that, so it cannot be judged as within 2x.
    ("p99 latency, rooms/relay (<= 2)", p99Ratio <= 2 && !rooms.Latency.AtCeiling(99),
        rooms.Latency.AtCeiling(99) ? "room service p99 over the 2 s the recorder holds" : $"{p99Ratio:F2}"),
};
Console.WriteLine();
foreach (var (what, ok, value) in verdicts) Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value}");
return verdicts.All(v => v.Ok) ? 0 : 1;

static LoadResult RunKind(string kind, string name, BenchSettings settings) =>
    MeasuredRun.Run(kind, name, settings, () => ServerProcess.Launch(kind, settings));
