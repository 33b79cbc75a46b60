using System.Diagnostics;
using System.Globalization;
using Varnelle.Rooms.Bench;

// The room service against a bare transport relay, side by side in one run on loopback: the same number of real
// client sockets, the same call rate, the same fan-out to the other members of each room. The server under test
// runs in a child process (this program with --serve), the clients in a few more (--worker), each a slice of rooms.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args is ["--serve", var kind, "--shards", var shards, "--clients", var clients])
    return ServerProcess.Serve(kind, int.Parse(shards), int.Parse(clients));
if (args is ["--worker", ..])
    return ClientWorker.Run(args);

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
if (results.Count != 2)
{
    Console.WriteLine("one kind only: no verdict");
    return 0;
}
// Both runs offer the same load, so their deliveries per second match whenever neither drops
// messages; what can drop is how much server time a delivery costs, and whether all arrive.
var (relay, rooms) = (results[0], results[1]);
var efficiency = relay.ServerCpuSeconds / relay.Delivered / (rooms.ServerCpuSeconds / rooms.Delivered);
var verdicts = new (string What, bool Ok, string Value)[]
{
    ("server time per delivery, relay/rooms (>= 0.7)", efficiency >= 0.7, $"{efficiency:F3}"),
    ("room service delivery rate (>= 99%)", rooms.DeliveryRate >= 0.99, $"{rooms.DeliveryRate:P2}"),
    ("room service p99 latency (< 5 ms)", rooms.Latency.PercentileMillis(99) < 5, $"{rooms.Latency.PercentileMillis(99):F2} ms"),
};
Console.WriteLine();
foreach (var (what, ok, value) in verdicts) Console.WriteLine($"{(ok ? "ok  " : "MISS")} {what}: {value}");
return verdicts.All(v => v.Ok) ? 0 : 1;

static LoadResult RunKind(string kind, string name, BenchSettings settings)
{
    using var server = ServerProcess.Launch(kind, settings);
    var workers = new List<Process>();
    try
    {
        int first = 0;
        for (int w = 0; w < settings.ClientProcesses; w++)
        {
            int count = settings.Rooms / settings.ClientProcesses + (w < settings.Rooms % settings.ClientProcesses ? 1 : 0);
            workers.Add(ClientWorker.Launch(kind, server.Port, first, count, settings));
            first += count;
        }
        foreach (var worker in workers)
        {
            if (worker.StandardOutput.ReadLine() != "READY")
                throw new InvalidOperationException("A client worker failed to set up its rooms.");
        }
        Console.WriteLine($"{name}: all {settings.Clients} clients ready");
        long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        foreach (var worker in workers)
        {
            worker.StandardInput.WriteLine($"GO {start}");
            worker.StandardInput.Flush();
        }

        long sent = 0, expected = 0, delivered = 0;
        int gen0 = 0;
        double paused = 0, clientCpu = 0;
        var latency = new LatencyRecorder();
        foreach (var worker in workers)
        {
            var result = worker.StandardOutput.ReadLine()?.Split(' ');
            var histogram = worker.StandardOutput.ReadLine();
            if (result is not ["RESULT", ..] || histogram is null || !histogram.StartsWith("HIST "))
                throw new InvalidOperationException("A client worker did not report its results.");
            sent += long.Parse(result[1]);
            expected += long.Parse(result[2]);
            delivered += long.Parse(result[3]);
            gen0 += int.Parse(result[5]);
            paused = Math.Max(paused, double.Parse(result[6], CultureInfo.InvariantCulture));
            clientCpu += double.Parse(result[7], CultureInfo.InvariantCulture);
            latency.Add(LatencyRecorder.Parse(histogram[5..]));
        }
        server.Stop();
        Console.WriteLine($"{name}: server process {server.Gen0} gen0 collections, {server.PausedMs:F0} ms paused in all");
        return new LoadResult(name, sent, expected, delivered, settings.Seconds, latency, 0, gen0, paused, clientCpu, server.CpuSeconds);
    }
    finally
    {
        foreach (var worker in workers)
        {
            if (!worker.WaitForExit(15_000))
                worker.Kill();
            worker.Dispose();
        }
    }
}
