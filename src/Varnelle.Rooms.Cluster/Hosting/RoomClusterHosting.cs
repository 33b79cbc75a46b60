using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Storage;
using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>Adds a node of the room cluster to a host: a silo, a gateway, or both in one process.</summary>
public static class RoomClusterHosting
{
    /// <summary>
    /// Sets the host up for <paramref name="cluster"/>'s role. A gateway binds the room service's UDP port with
    /// <paramref name="rooms"/>; a silo listens on the cluster ports.
    /// </summary>
    public static IHostBuilder UseRoomCluster(this IHostBuilder host, RoomClusterOptions cluster, Action<RoomServerOptions> rooms)
    {
        cluster.Validate();
        if (cluster.Role == RoomClusterRole.Single)
            throw new ArgumentException("A single room service is not a cluster node.");
        if (cluster.Postgres.Length > 0)
            host.ConfigureServices(services => services.AddHostedService(_ => new PostgresMembershipSetup(cluster.Postgres)));
        if (cluster.HostsSilo)
        {
            var settings = new RoomServerOptions();
            rooms(settings);
            if (settings.RoomLogLimitBytes <= 0 || settings.RejoinGraceMs <= 0)
                throw new ArgumentException("Rooms:RoomLogLimitBytes and Rooms:RejoinGrace must be positive.");
            host.UseOrleans(silo => silo.UseRoomClusterMembership(cluster).AddRoomGrains(settings.RoomRules).AddRoomStorage(cluster.Postgres));
        }
        else
            host.UseOrleansClient(client => client.UseRoomClusterMembership(cluster));
        if (cluster.HostsGateway)
            host.ConfigureServices(services => services.AddRoomGateway(rooms));
        return host;
    }

    /// <summary>
    /// Where rooms keep their state so that they outlive their silo: PostgreSQL through Orleans' ADO.NET grain
    /// storage (its tables made at start by <see cref="PostgresStorageSchema"/>), or, without a connection string,
    /// the silos' memory, which keeps a room only while the silo that holds its record lives (for trying it out).
    /// </summary>
    public static ISiloBuilder AddRoomStorage(this ISiloBuilder silo, string postgres)
    {
        if (postgres.Length > 0)
        {
            silo.AddAdoNetGrainStorage(SavedRoom.Storage, o => { o.Invariant = ClusterMembership.PostgresInvariant; o.ConnectionString = postgres; });
            // The cluster's own serializer, which knows the gateways' references the record holds.
            silo.Services.AddOptions<AdoNetGrainStorageOptions>(SavedRoom.Storage)
                .Configure<Orleans.Serialization.Serializer>((o, serializer) => o.GrainStorageSerializer = new OrleansGrainStorageSerializer(serializer));
        }
        else
            silo.AddMemoryGrainStorage(SavedRoom.Storage);
        return silo;
    }

    /// <summary>
    /// What the room grains of a silo share: the outbox that gathers their turns per gateway, and the rules each room
    /// keeps (its log's limit, the grace of a member that dropped; the defaults without <paramref name="rules"/>).
    /// </summary>
    public static ISiloBuilder AddRoomGrains(this ISiloBuilder silo, RoomRules? rules = null)
    {
        silo.Services.AddSingleton<GatewayOutbox>();
        silo.Services.AddSingleton(rules ?? new RoomRules());
        return silo;
    }

    /// <summary>The gateway's room service; needs a silo or a cluster client in the same host, registered before it.</summary>
    public static IServiceCollection AddRoomGateway(this IServiceCollection services, Action<RoomServerOptions> rooms)
    {
        services.AddOptions<RoomServerOptions>().Configure(rooms);
        services.AddSingleton<RoomGatewayService>();
        services.AddSingleton<IHostedService>(provider => provider.GetRequiredService<RoomGatewayService>());
        // Only a silo asks for lifecycle participants; beside a cluster client this stays unused.
        services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(provider => provider.GetRequiredService<RoomGatewayService>());
        return services;
    }

    /// <summary>Membership and storage tables exist before the silo or client reads them.</summary>
    private sealed class PostgresMembershipSetup(string connectionString) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            await PostgresMembershipSchema.EnsureAsync(connectionString, cancellationToken);
            await PostgresStorageSchema.EnsureAsync(connectionString, cancellationToken);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
