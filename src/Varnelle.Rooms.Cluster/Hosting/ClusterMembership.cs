using System.Net;
using Orleans.Configuration;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>How nodes find each other: PostgreSQL membership when a connection string is set, else localhost clustering.</summary>
public static class ClusterMembership
{
    public const string PostgresInvariant = "Npgsql";

    public static ISiloBuilder UseRoomClusterMembership(this ISiloBuilder silo, RoomClusterOptions options)
    {
        silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = options.ServiceId; });
        silo.Configure<ClusterMembershipOptions>(DetectDeathsQuickly);
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = ResponseTimeout);
        var address = IPAddress.Parse(options.AdvertisedAddress);
        if (options.Postgres.Length > 0)
        {
            silo.UseAdoNetClustering(o => { o.Invariant = PostgresInvariant; o.ConnectionString = options.Postgres; });
            silo.ConfigureEndpoints(address, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(address));
        }
        else
        {
            silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort), options.ServiceId, options.ClusterId);
        }
        return silo;
    }

    /// <summary>
    /// Until a dead silo is declared dead, calls for its rooms go nowhere and its rooms' names cannot be made again.
    /// The defaults (a probe every 5 s, 3 missed) take 10-15 s; a second's probe, two missed, take about 2 s. The
    /// probe timeout still adapts to a busy silo's answers (up to 4 s), so a loaded silo is not voted dead.
    /// </summary>
    private static void DetectDeathsQuickly(ClusterMembershipOptions options)
    {
        options.ProbeTimeout = TimeSpan.FromSeconds(1);
        options.NumMissedProbesLimit = 2;
    }

    // A call to a silo that died without a word fails after this, and the gateway sends its batch again (30 s by default).
    public static readonly TimeSpan ResponseTimeout = TimeSpan.FromSeconds(5);

    public static IClientBuilder UseRoomClusterMembership(this IClientBuilder client, RoomClusterOptions options)
    {
        client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = ResponseTimeout);
        client.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = options.ServiceId; });
        if (options.Postgres.Length > 0)
            client.UseAdoNetClustering(o => { o.Invariant = PostgresInvariant; o.ConnectionString = options.Postgres; });
        else
            client.UseLocalhostClustering(options.GatewayPorts.Length > 0 ? options.GatewayPorts : [options.GatewayPort], options.ServiceId, options.ClusterId);
        return client;
    }
}
