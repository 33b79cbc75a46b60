using System.Globalization;
using Varnelle.Rooms.Bench;

// The room service against a bare transport relay, side by side in one run on loopback: the same number of real
// client sockets, the same call rate, the same fan-out to the other members of each room. Each server runs in a
// child process (the same program with --serve), the clients in this one.
if (args is ["--serve", var kind, "--shards", var shards, "--clients", var clients])
    return ServerProcess.Serve(kind, int.Parse(shards), int.Parse(clients));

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
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
ThreadPool.SetMinThreads(64, 64);
// A server process tuned for latency would run so; both runs get the same setting.
System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
Console.WriteLine($"{settings.Rooms} rooms x {settings.Members} members = {settings.Clients} clients, {settings.CallsPerSecond} calls/s each, " +
    $"{settings.Seconds} s measured after {settings.WarmupSeconds} s warm-up, {settings.Drivers} driver threads, {settings.Shards} server socket shards");

var results = new List<LoadResult>();
if (settings.Mode is "both" or "relay")
    results.Add(RunRelay(settings));
if (settings.Mode is "both" or "rooms")
    results.Add(RunRooms(settings));

Console.WriteLine();
Console.WriteLine($"{"run",-12} {"sent",9} {"expected",10} {"delivered",10} {"rate",7} {"deliv/s",10} {"p50 ms",7} {"p99 ms",7} {"max ms",8}");
foreach (var r in results)
{
    Console.WriteLine($"{r.Name,-12} {r.Sent,9} {r.Expected,10} {r.Delivered,10} {r.DeliveryRate,7:P1} {r.DeliveriesPerSecond,10:F0} " +
        $"{r.Latency.PercentileMillis(50),7:F2} {r.Latency.PercentileMillis(99),7:F2} {r.Latency.MaxMicros / 1000.0,8:F1}");
}
if (results.Count == 2)
{
    var (relay, rooms) = (results[0], results[1]);
    double ratio = rooms.DeliveriesPerSecond / relay.DeliveriesPerSecond;
    double p99 = rooms.Latency.PercentileMillis(99);
    Console.WriteLine();
    Console.WriteLine($"throughput ratio rooms/relay: {ratio:F3} (target >= 0.7)   rooms p99: {p99:F2} ms (target < 5)   " +
        (ratio >= 0.7 && p99 < 5 ? "PASS" : "FAIL"));
}
return 0;

static LoadResult RunRelay(BenchSettings settings)
{
    using var relay = ServerProcess.Launch("relay", settings);
    var members = new List<BenchMember>();
    for (int i = 0; i < settings.Clients; i++)
        members.Add(new RelayBenchMember(i, i / settings.Members, relay.Port, settings.ClientThreads));
    try
    {
        LoadRun.PollUntil(members, () => members.All(m => m.IsReady), "the relay clients to connect");
        Console.WriteLine("relay: all clients connected");
        return LoadRun.Run("bare relay", settings, members);
    }
    finally
    {
        foreach (var m in members)
            m.Dispose();
    }
}

static LoadResult RunRooms(BenchSettings settings)
{
    using var server = ServerProcess.Launch("rooms", settings);
    var members = new List<RoomBenchMember>();
    for (int i = 0; i < settings.Clients; i++)
        members.Add(new RoomBenchMember(i, i / settings.Members, creates: i % settings.Members == 0, server.Port, settings.ClientThreads));
    try
    {
        var all = members.Cast<BenchMember>().ToList();
        var creators = members.Where(m => m.Index % settings.Members == 0).ToList();
        LoadRun.PollUntil(all, () => creators.All(m => m.IsReady), "the rooms to be created");
        LoadRun.PollUntil(all, () =>
        {
            foreach (var m in members)
                m.Join();
            return members.All(m => m.InRoomWithAll(settings.Members));
        }, "every member to be in its full room");
        Console.WriteLine("rooms: all members in their rooms");
        return LoadRun.Run("room service", settings, all);
    }
    finally
    {
        foreach (var m in members)
            m.Dispose();
    }
}
