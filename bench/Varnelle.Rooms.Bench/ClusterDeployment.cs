using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Varnelle.Rooms.Cluster.Hosting;

namespace Varnelle.Rooms.Bench;

/// <summary>
/// A room cluster on this machine, each node a process of its own: silos, gateways, or nodes that are both
/// (localhost clustering on free ports). The clients connect to the gateways' UDP ports.
/// </summary>
internal sealed class ClusterDeployment : IServiceUnderTest
{
    private readonly List<Process> _nodes = [];
    /// <summary>
    /// The UDP ports that nodes with a gateway report, not the TCP ports Launch hands out for the
    /// cluster's own traffic.
    /// </summary>
    private readonly List<int> _ports = [];

    private ClusterDeployment()
    {
    }

    public IReadOnlyList<int> Ports => _ports;

    public double CpuSeconds { get; private set; }

    public int Gen0 { get; private set; }

    public double PausedMs { get; private set; }

    /// <summary>Starts <paramref name="silos"/> silo processes and <paramref name="gateways"/> gateway processes,
    /// or, with <paramref name="combined"/>, that many processes that are both.</summary>
    public static ClusterDeployment Launch(int silos, int gateways, bool combined, BenchSettings settings)
    {
        var deployment = new ClusterDeployment();
        // Each deployment its own cluster and service, so one kept in PostgreSQL never meets an earlier run's nodes
        // (cluster id) or rooms (service id: a room an earlier run left saved would hold its name).
        string clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
        string[] common = ["--cluster-id", clusterId, "--postgres", settings.Postgres.Length > 0 ? settings.Postgres : "-"];
        int siloCount = combined ? gateways : silos;
        var siloPorts = FreeTcpPorts(siloCount * 2);
        var gatewayPorts = Enumerable.Range(0, siloCount).Select(i => siloPorts[2 * i + 1]).ToArray();
        try
        {
            for (int i = 0; i < siloCount; i++)
            {
                var node = ServerProcess.StartChild(settings.Cores?.Nodes[i], ["--serve-node", combined ? "both" : "silo",
                    "--silo-port", siloPorts[2 * i].ToString(), "--gateway-port", siloPorts[2 * i + 1].ToString(),
                    "--primary", siloPorts[0].ToString(), "--gateway-ports", string.Join(',', gatewayPorts),
                    "--shards", settings.Shards.ToString(), "--clients", settings.Clients.ToString(), .. common]);
                deployment._nodes.Add(node);
                int port = ServerProcess.ReadPort(node);
                if (combined)
                    deployment._ports.Add(port);
            }
            for (int i = 0; !combined && i < gateways; i++)
            {
                var node = ServerProcess.StartChild(null, ["--serve-node", "gateway", "--silo-port", "0", "--gateway-port", "0",
                    "--primary", siloPorts[0].ToString(), "--gateway-ports", string.Join(',', gatewayPorts),
                    "--shards", settings.Shards.ToString(), "--clients", settings.Clients.ToString(), .. common]);
                deployment._nodes.Add(node);
                deployment._ports.Add(ServerProcess.ReadPort(node));
            }
        }
        catch
        {
            deployment.Dispose();
            throw;
        }
        return deployment;
    }

    /// <summary>The child side: one node, until the parent closes standard input. Prints "PORT n" once serving (0: a silo).</summary>
    public static int Serve(string[] args)
    {
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        string Value(string name) => args[Array.IndexOf(args, name) + 1];
        var cluster = new RoomClusterOptions
        {
            Role = Enum.Parse<RoomClusterRole>(Value("--serve-node"), ignoreCase: true),
            SiloPort = Math.Max(1, int.Parse(Value("--silo-port"))),
            GatewayPort = Math.Max(1, int.Parse(Value("--gateway-port"))),
            PrimarySiloPort = int.Parse(Value("--primary")),
            GatewayPorts = Value("--gateway-ports").Split(',').Select(int.Parse).ToArray(),
            ClusterId = Value("--cluster-id"),
            ServiceId = Value("--cluster-id"),
            Postgres = Value("--postgres") is var postgres && postgres != "-" ? postgres : "",
        };
        int shards = int.Parse(Value("--shards"));
        int clients = int.Parse(Value("--clients"));
        using var host = Host.CreateDefaultBuilder()
            .ConfigureLogging(logging => logging.ClearProviders().AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace).SetMinimumLevel(LogLevel.Warning))
            .UseRoomCluster(cluster, o =>
            {
                o.BindAddress = "127.0.0.1";
                o.Port = 0;
                o.SocketShards = shards;
                o.MaxClients = clients + 10;
                o.TicketKey = BenchTickets.Key;
            })
            .Build();
        host.Start();
        int port = cluster.HostsGateway ? host.Services.GetRequiredService<RoomGatewayService>().Server!.Port : 0;
        Console.WriteLine($"PORT {port}");
        Console.Out.Flush();
        ServerProcess.ServeUntilParentCloses();
        host.StopAsync().Wait(TimeSpan.FromSeconds(10));
        return 0;
    }

    /// <summary>Kills the second silo process (the first holds localhost clustering's membership); answers its id.</summary>
    public int KillSilo()
    {
        var silo = _nodes[1];
        silo.Kill(entireProcessTree: true);
        return silo.Id;
    }

    public void Stop()
    {
        // Gateways first, so the silos do not see them vanish while the run is still being read.
        foreach (var node in Enumerable.Reverse(_nodes))
        {
            if (node.HasExited)
                continue;
            // End of input is the child's signal to finish; its output is then read up to the CPU
            // line, or to the end if none comes.
            node.StandardInput.Close();
            while (node.StandardOutput.ReadLine() is { } line)
            {
                if (line.Split(' ') is ["CPU", var cpu, var gen0, var paused])
                {
                    Console.WriteLine($"  node {node.Id}: {cpu} cpu s, {gen0} gen0 collections, {paused} ms paused");
                    // CPU time and collections add up over the nodes, but the pause is that of the
                    // worst node: 12 ms and 30 ms give 30, not 42. A line is consumed when read,
                    // so a second Stop cannot count it twice.
                    CpuSeconds += double.Parse(cpu, CultureInfo.InvariantCulture);
                    Gen0 += int.Parse(gen0);
                    PausedMs = Math.Max(PausedMs, double.Parse(paused, CultureInfo.InvariantCulture));
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        // Harmless after an earlier Stop: exited nodes are skipped. After a failed Launch, this is
        // the call that tells the started nodes to finish.
        Stop();
        foreach (var node in _nodes)
        {
            if (!node.WaitForExit(15_000))
                node.Kill(entireProcessTree: true);
            node.Dispose();
        }
        _nodes.Clear();
    }

    private static int[] FreeTcpPorts(int count)
    {
        // All listeners are open at the same time before any port is read, which keeps the ports
        // distinct; they are released so the nodes can bind them.
        var listeners = Enumerable.Range(0, count).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((System.Net.IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
