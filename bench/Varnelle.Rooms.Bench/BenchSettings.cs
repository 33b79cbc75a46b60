/*
 * Turns the command line into one immutable set of values for a benchmark run. Parse starts from
 * defaults, replaces one value per option by copying the record, and checks ranges only once all
 * options are read, so their order does not matter. Client workers go through the same Parse with
 * the arguments ClientWorker.Launch writes, so an option added there must be known here too or the
 * worker stops with an exception.
 */
namespace Varnelle.Rooms.Bench;

/// <summary>
/// In a worker, Rooms is its own slice, not the whole run. KillSiloAt 0 means no kill, Cores null
/// means unpinned, and an empty Postgres reaches the cluster nodes as "-".
/// </summary>
internal sealed record BenchSettings(int Rooms, int Members, int CallsPerSecond, double Seconds, double WarmupSeconds, int Drivers, int Shards, string Mode, bool ClientThreads = false, bool ServerProcess = true, int ClientProcesses = 8, bool SpreadRooms = true, int Pairs = 5, double KillSiloAt = 0, CoreLayout? Cores = null, string Postgres = "")
{
    /// <summary>
    /// The defaults give 200 * 10 = 2000; a worker handed 25 of those rooms counts 250.
    /// </summary>
    public int Clients => Rooms * Members;

    public static BenchSettings Parse(string[] args)
    {
        // The shard count comes from the server's own options, so a run without --shards follows
        // the service's default.
        var settings = new BenchSettings(200, 10, 20, 10, 2, 1,
            new Varnelle.Rooms.Server.RoomServerOptions().SocketShards, "both");
        // Arguments are read as name and value pairs, so switches need an explicit true or false.
        // When an option is repeated, the last one wins.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            settings = args[i] switch
            {
                "--rooms" => settings with { Rooms = int.Parse(value) },
                "--members" => settings with { Members = int.Parse(value) },
                "--rate" => settings with { CallsPerSecond = int.Parse(value) },
                "--seconds" => settings with { Seconds = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
                "--warmup" => settings with { WarmupSeconds = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
                "--drivers" => settings with { Drivers = int.Parse(value) },
                "--shards" => settings with { Shards = int.Parse(value) },
                "--client-threads" => settings with { ClientThreads = bool.Parse(value) },
                "--server-process" => settings with { ServerProcess = bool.Parse(value) },
                "--client-processes" => settings with { ClientProcesses = int.Parse(value) },
                "--spread-rooms" => settings with { SpreadRooms = bool.Parse(value) },
                "--pairs" => settings with { Pairs = int.Parse(value) },
                "--postgres" => settings with { Postgres = value },
                "--kill-silo-at" => settings with { KillSiloAt = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
                "--pin" => settings with { Cores = bool.Parse(value) ? CoreLayout.For(3, Environment.ProcessorCount) : null },
                "--worker" or "--port" or "--first-room" => settings,
                "--mode" => settings with { Mode = value },
                _ => throw new ArgumentException($"Unknown option {args[i]}. Options: --rooms --members --rate --seconds --warmup --drivers --shards --client-threads true|false --server-process true|false --client-processes N (drivers are per client process) --spread-rooms true|false (a room's members on all gateways, or all on one) --pairs N (relay/rooms pairs, default 5) --pin true|false (sweep: each node on cores of its own, the clients on the rest) --kill-silo-at SECONDS (cluster: kill a silo that far into the measured time) --postgres CONNECTION (cluster nodes: membership and rooms in PostgreSQL) --mode both|rooms|relay|cluster|sweep|lossy|flood (--rate: handshakes a second)"),
            };
        }
        // Keeps each worker supplied with at least one room: 3 rooms with the default 8 processes
        // become 3 processes.
        settings = settings with { ClientProcesses = Math.Min(settings.ClientProcesses, settings.Rooms) };
        // Counted from the start of the measured time, end excluded: with 10 seconds, 9.5 passes
        // and 10 is refused.
        if (settings.KillSiloAt < 0 || (settings.KillSiloAt > 0 && settings.KillSiloAt >= settings.Seconds))
            throw new ArgumentException("--kill-silo-at must fall inside the measured seconds.");
        if (settings.ClientProcesses < 1 || settings.Drivers < 1 || settings.Shards < 1 || settings.Pairs < 1)
            throw new ArgumentException("Client processes, drivers and shards must be positive.");
        // A call is delivered to the sender's Members - 1 companions, so a room of one would
        // expect no deliveries.
        if (settings.Members < 2 || settings.Rooms < 1 || settings.CallsPerSecond < 1 || settings.Seconds <= 0)
            throw new ArgumentException("Rooms, rate and duration must be positive, and a room needs at least two members.");
        return settings;
    }
}
