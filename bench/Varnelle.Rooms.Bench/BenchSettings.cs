namespace Varnelle.Rooms.Bench;

internal sealed record BenchSettings(int Rooms, int Members, int CallsPerSecond, double Seconds, double WarmupSeconds, int Drivers, int Shards, string Mode, bool ClientThreads = false, bool ServerProcess = true)
{
    public int Clients => Rooms * Members;

    public static BenchSettings Parse(string[] args)
    {
        var settings = new BenchSettings(200, 10, 20, 10, 2, Math.Max(2, Environment.ProcessorCount / 2),
            new Varnelle.Rooms.Server.RoomServerOptions().SocketShards, "both");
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
                "--mode" => settings with { Mode = value },
                _ => throw new ArgumentException($"Unknown option {args[i]}. Options: --rooms --members --rate --seconds --warmup --drivers --shards --client-threads true|false --server-process true|false --mode both|rooms|relay"),
            };
        }
        if (settings.Members < 2 || settings.Rooms < 1 || settings.CallsPerSecond < 1 || settings.Seconds <= 0)
            throw new ArgumentException("Rooms, rate and duration must be positive, and a room needs at least two members.");
        return settings;
    }
}
