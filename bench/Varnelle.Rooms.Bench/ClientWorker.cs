using System.Diagnostics;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// A process holding a slice of the rooms' clients. Clients live on separate devices in reality; spreading them
/// over a few processes keeps one process's garbage collections from pausing all two thousand at once.
/// </summary>
internal static class ClientWorker
{
    /// <summary>The parent side: start a worker for rooms [<paramref name="firstRoom"/>, + <paramref name="roomCount"/>).</summary>
    public static Process Launch(string kind, IReadOnlyList<int> ports, int firstRoom, int roomCount, BenchSettings settings)
    {
        string self = typeof(ClientWorker).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            start.ArgumentList.Add(self);
        foreach (string arg in new[]
        {
            "--worker", kind, "--port", string.Join(',', ports), "--first-room", firstRoom.ToString(), "--rooms", roomCount.ToString(),
            "--members", settings.Members.ToString(), "--rate", settings.CallsPerSecond.ToString(),
            "--seconds", settings.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--warmup", settings.WarmupSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--drivers", settings.Drivers.ToString(), "--client-threads", settings.ClientThreads.ToString(),
            "--spread-rooms", settings.SpreadRooms.ToString(),
            "--kill-silo-at", settings.KillSiloAt.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(CoreLayout.Pinned(start, settings.Cores?.Clients)) ?? throw new InvalidOperationException("A client worker did not start.");
    }

    /// <summary>The worker side: set up, say READY, wait for GO with the common start time, run, report.</summary>
    public static int Run(string[] args)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        string kind = args[1];
        int[] ports = Value(args, "--port").Split(',').Select(int.Parse).ToArray();
        int firstRoom = int.Parse(Value(args, "--first-room"));
        var settings = BenchSettings.Parse(args) with { ClientProcesses = 1 };

        var members = kind == "relay" ? RelayMembers(settings, firstRoom, ports[0]) : RoomMembers(settings, firstRoom, ports);
        try
        {
            Console.WriteLine("READY");
            Console.Out.Flush();
            string? go = Console.ReadLine();
            if (go is null || !go.StartsWith("GO ", StringComparison.Ordinal))
                return 1;
            var result = LoadRun.Run(kind, settings, members, long.Parse(go[3..]));
            foreach (var part in result.Phases.Prepend(result))
            {
                Console.WriteLine($"RESULT {part.Sent} {part.Expected} {part.Delivered} {part.PassesPerSecond:F0} {part.Gen0} {part.PausedMs:F0} {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F2} {part.Failed}");
                Console.WriteLine($"HIST {part.Latency.Serialize()}");
            }
            Console.Out.Flush();
            return 0;
        }
        finally
        {
            foreach (var m in members)
                m.Dispose();
        }
    }

    private static string Value(string[] args, string name) => args[Array.IndexOf(args, name) + 1];

    private static List<BenchMember> RelayMembers(BenchSettings settings, int firstRoom, int port)
    {
        var members = new List<BenchMember>();
        for (int i = 0; i < settings.Clients; i++)
            members.Add(new RelayBenchMember(firstRoom * settings.Members + i, firstRoom + i / settings.Members, port, settings.ClientThreads));
        LoadRun.PollUntil(members, () => members.All(m => m.IsReady), "the relay clients to connect");
        return members;
    }

    /// <summary>The members of a room take the ports in turn, so through a cluster they meet across gateways.</summary>
    private static List<BenchMember> RoomMembers(BenchSettings settings, int firstRoom, int[] ports)
    {
        var members = new List<RoomBenchMember>();
        for (int i = 0; i < settings.Clients; i++)
        {
            // Spread: the members of each room on all gateways. Together: each room on one gateway, rooms in turn.
            int gateway = settings.SpreadRooms ? i % settings.Members + firstRoom : firstRoom + i / settings.Members;
            int port = ports[gateway % ports.Length];
            members.Add(new RoomBenchMember(firstRoom * settings.Members + i, firstRoom + i / settings.Members, creates: i % settings.Members == 0, port, settings.ClientThreads));
        }
        var all = members.Cast<BenchMember>().ToList();
        var creators = members.Where(m => m.Index % settings.Members == 0).ToList();
        LoadRun.PollUntil(all, () => creators.All(m => m.IsReady), "the rooms to be created");
        LoadRun.PollUntil(all, () =>
        {
            foreach (var m in members)
                m.Join();
            return members.All(m => m.InRoomWithAll(settings.Members));
        }, "every member to be in its full room");
        return all;
    }
}
