using Varnelle.Rooms.Cluster.Hosting;
using Varnelle.Rooms.Server;

namespace Varnelle.Server.Hosting;

/// <summary>
/// The room service beside the web endpoints: on the UDP port of the setting "Rooms:Port" (7750;
/// 0 picks a free one), bound to "Rooms:BindAddress" (loopback unless set otherwise, as the web side).
/// With "Rooms:Cluster:Role" set to gateway or both, that port is a gateway of a room cluster instead, whose rooms are
/// kept in grain storage; a single service keeps its rooms in "Rooms:DataDir".
/// </summary>
static class RoomServiceHosting
{
    public static void AddRoomService(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var rooms = RoomSettings(config);
        var cluster = ClusterOptions(config);
        if (cluster.Role == RoomClusterRole.Single)
        {
            builder.Services.AddRoomServer(rooms);
            // Its rooms outlive a restart in "Rooms:DataDir" (the data folder's "rooms" unless set otherwise).
            builder.Services.AddOptions<RoomServerOptions>().Configure<Varnelle.Server.Settings.ServerSettings>((o, settings) =>
                o.DataDirectory = config["Rooms:DataDir"] ?? Path.Combine(settings.DataDir, "rooms"));
        }
        else if (cluster.HostsGateway)
        {
            builder.Host.UseRoomCluster(cluster, rooms);
            builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        }
        else
            throw new InvalidOperationException("A silo alone serves no web endpoints: start it with RunSiloAsync.");
        // Tickets that this back end issues are what the room service admits.
        builder.Services.AddOptions<RoomServerOptions>().Configure<Varnelle.Server.Tickets.RoomAccess>((o, access) => o.TicketKey = access.Key);
        builder.Services.AddHostedService<RoomsReadyField>();
    }

    /// <summary>
    /// The room service's settings. A silo reads the rules of its rooms from them too ("Rooms:RoomLogLimitBytes",
    /// "Rooms:RejoinGrace"), so a cluster's rooms keep the same rules as a single service's.
    /// </summary>
    static Action<RoomServerOptions> RoomSettings(IConfiguration config) => o =>
    {
        o.Port = config.GetValue("Rooms:Port", 7750);
        o.BindAddress = config["Rooms:BindAddress"] ?? "127.0.0.1";
        o.RoomLogLimitBytes = config.GetValue("Rooms:RoomLogLimitBytes", o.RoomLogLimitBytes);
        o.RejoinGraceMs = (int)config.GetValue("Rooms:RejoinGrace", TimeSpan.FromMilliseconds(o.RejoinGraceMs)).TotalMilliseconds;
    };

    /// <summary>The room cluster's settings; <c>Database:Postgres</c> holds its membership unless the section names another.</summary>
    public static RoomClusterOptions ClusterOptions(IConfiguration config)
    {
        var cluster = config.GetSection("Rooms:Cluster").Get<RoomClusterOptions>() ?? new RoomClusterOptions();
        if (cluster.Postgres.Length == 0)
            cluster.Postgres = config["Database:Postgres"] ?? "";
        return cluster;
    }

    /// <summary>A node that only hosts room grains: no web endpoints, no database beyond the membership.</summary>
    public static async Task<int> RunSiloAsync(IConfiguration config)
    {
        var cluster = ClusterOptions(config);
        using var host = Host.CreateDefaultBuilder()
            .ConfigureLogging(logging => logging.ClearProviders().AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                .AddFilter("Orleans", LogLevel.Warning))
            .UseRoomCluster(cluster, RoomSettings(config))
            .Build();
        await host.StartAsync();
        await Console.Out.WriteLineAsync($"VARNELLE-SILO-READY silo={cluster.AdvertisedAddress}:{cluster.SiloPort} gateway={cluster.AdvertisedAddress}:{cluster.GatewayPort}");
        await Console.Out.FlushAsync();
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Starts after the room server, and puts where it listens on the ready line.</summary>
    sealed class RoomsReadyField(IServiceProvider services, ServerReadyLine readyLine) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            var server = services.GetService<RoomServerHostedService>()?.Server
                ?? services.GetRequiredService<RoomGatewayService>().Server
                ?? throw new InvalidOperationException("The room gateway did not start.");
            var host = server.Options.BindAddress is "0.0.0.0" or "::" ? "127.0.0.1" : server.Options.BindAddress;
            readyLine.Add("rooms", $"{host}:{server.Port}");
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
