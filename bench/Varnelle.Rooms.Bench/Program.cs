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
if (settings.Mode is "relay" or "rooms")
{
    var only = RunKind(settings.Mode, settings.Mode == "relay" ? "bare relay" : "room service", settings);
    PairedComparison.PrintHeader();
    PairedComparison.Print(only);
    Console.WriteLine("one kind only: no verdict");
    return 0;
}
return PairedComparison.Run(settings, kind => RunKind(kind, kind == "relay" ? "bare relay" : "room service", settings));

static LoadResult RunKind(string kind, string name, BenchSettings settings) =>
    MeasuredRun.Run(kind, name, settings, () => ServerProcess.Launch(kind, settings));
