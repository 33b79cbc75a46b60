using System.Diagnostics;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// The server under test runs in a process of its own, as it would on its own machine: two thousand clients'
/// garbage collections must not pause the server, and the server's must not pause the clients.
/// </summary>
internal sealed class ServerProcess : IServiceUnderTest
{
    private readonly Process? _process;
    private readonly IDisposable? _inProcess;

    private ServerProcess(Process? process, IDisposable? inProcess, int port)
    {
        _process = process;
        _inProcess = inProcess;
        Port = port;
    }

    public int Port { get; }

    public IReadOnlyList<int> Ports => [Port];

    /// <summary>Processor seconds the server process used, read when it stops; NaN for an in-process server.</summary>
    public double CpuSeconds { get; private set; } = double.NaN;

    public int Gen0 { get; private set; }

    public double PausedMs { get; private set; }

    /// <summary>Stops the server and reads what processor time it used.</summary>
    public void Stop()
    {
        if (_process is null || _process.HasExited)
            return;
        _process.StandardInput.Close();
        if (_process.StandardOutput.ReadLine()?.Split(' ') is ["CPU", var cpu, var gen0, var paused])
        {
            CpuSeconds = double.Parse(cpu, System.Globalization.CultureInfo.InvariantCulture);
            Gen0 = int.Parse(gen0);
            PausedMs = double.Parse(paused, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static ServerProcess Launch(string kind, BenchSettings settings)
    {
        if (!settings.ServerProcess)
        {
            var (server, port) = StartServer(kind, settings.Shards, settings.Clients);
            return new ServerProcess(null, server, port);
        }
        var process = StartChild("--serve", kind, "--shards", settings.Shards.ToString(), "--clients", settings.Clients.ToString());
        return new ServerProcess(process, null, ReadPort(process));
    }

    /// <summary>This program again as a child, talking through its standard input and output.</summary>
    public static Process StartChild(params string[] args) => StartChild(null, args);

    /// <summary>As <see cref="StartChild(string[])"/>, on <paramref name="cores"/> only (null: anywhere).</summary>
    public static Process StartChild(int[]? cores, params string[] args)
    {
        string self = typeof(ServerProcess).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
            start.ArgumentList.Add(self);
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(CoreLayout.Pinned(start, cores)) ?? throw new InvalidOperationException("A service process did not start.");
    }

    /// <summary>Waits for the child's "PORT n" line.</summary>
    public static int ReadPort(Process process)
    {
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("PORT ", StringComparison.Ordinal))
            throw new InvalidOperationException($"A service process answered '{line}' instead of its port.");
        return int.Parse(line[5..]);
    }

    /// <summary>The child side's end: reports what it used once the parent closes its standard input.</summary>
    public static void ServeUntilParentCloses()
    {
        while (Console.ReadLine() is not null)
        {
        }
        Console.WriteLine($"CPU {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F2} {GC.CollectionCount(0)} {GC.GetTotalPauseDuration().TotalMilliseconds:F0}");
        Console.Out.Flush();
    }

    /// <summary>The child side: serve until the parent closes our standard input.</summary>
    public static int Serve(string kind, int shards, int clients)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var (server, port) = StartServer(kind, shards, clients);
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        ServeUntilParentCloses();
        server.Dispose();
        return 0;
    }

    private static (IDisposable Server, int Port) StartServer(string kind, int shards, int clients)
    {
        if (kind == "relay")
        {
            var relay = new BareRelayServer(shards);
            return (relay, relay.Port);
        }
        var rooms = new RoomServer(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, MaxClients = clients + 10, SocketShards = shards, TicketKey = BenchTickets.Key });
        rooms.Start();
        return (rooms, rooms.Port);
    }

    public void Dispose()
    {
        _inProcess?.Dispose();
        if (_process is null)
            return;
        Stop();
        if (!_process.WaitForExit(10_000))
            _process.Kill();
        _process.Dispose();
    }
}
