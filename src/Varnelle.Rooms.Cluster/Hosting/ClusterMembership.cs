/*
 * Gives silos and cluster clients the same clustering settings from one RoomClusterOptions, so
 * that both sides agree on the ids and the membership source. Each overload sets the
 * ClusterOptions first and then takes the PostgreSQL or the localhost branch. A client whose
 * branch or ids differ from the silos' does not find them.
 */
using System.Net;
using Orleans.Configuration;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>How nodes find each other: PostgreSQL membership when a connection string is set, else localhost clustering.</summary>
public static class ClusterMembership
{
    public const string PostgresInvariant = "Npgsql";

    public static ISiloBuilder UseRoomClusterMembership(this ISiloBuilder silo, RoomClusterOptions options)
    {
        silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = "varnelle-rooms"; });
        var address = IPAddress.Parse(options.AdvertisedAddress);
        if (options.Postgres.Length > 0)
        {
            silo.UseAdoNetClustering(o => { o.Invariant = PostgresInvariant; o.ConnectionString = options.Postgres; });
            // With a loopback address the silo listens on that address alone; with any other it
            // listens on all interfaces and only announces this one.
            silo.ConfigureEndpoints(address, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(address));
        }
        else
        {
            // The ids are passed again because this call sets ClusterOptions itself, and its own
            // defaults would otherwise replace those above.
            silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort), "varnelle-rooms", options.ClusterId);
        }
        return silo;
    }

    public static IClientBuilder UseRoomClusterMembership(this IClientBuilder client, RoomClusterOptions options)
    {
        client.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = "varnelle-rooms"; });
        if (options.Postgres.Length > 0)
            client.UseAdoNetClustering(o => { o.Invariant = PostgresInvariant; o.ConnectionString = options.Postgres; });
        else
            client.UseLocalhostClustering(options.GatewayPorts.Length > 0 ? options.GatewayPorts : [options.GatewayPort], "varnelle-rooms", options.ClusterId);
        return client;
    }
}
