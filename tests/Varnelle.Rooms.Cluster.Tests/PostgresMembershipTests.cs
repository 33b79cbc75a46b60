/*
 * Checks that two silos and a separate client form one cluster through membership tables in
 * PostgreSQL, and skips the test where no server is configured. The test works in a schema of its
 * own, which it creates first and drops last, whatever happens between. StartSilo builds each silo
 * on ports from FreePorts and retries when one is taken.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Varnelle.Rooms.Cluster.Grains;
using Varnelle.Rooms.Cluster.Hosting;

namespace Varnelle.Rooms.Cluster.Tests;

/// <summary>Runs only where VARNELLE_TEST_POSTGRES names a PostgreSQL server (./test.sh starts one).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("VARNELLE_TEST_POSTGRES")))
            Skip = "Set VARNELLE_TEST_POSTGRES to a PostgreSQL connection string to run the cluster on PostgreSQL membership.";
    }
}

public sealed class PostgresMembershipTests
{
    [PostgresFact]
    public async Task Two_silos_and_a_gateway_find_each_other_through_postgresql()
    {
        // The prefix and 12 hex digits need no quoting in the SQL below; the same name serves as
        // cluster id, keeping parallel runs apart.
        var schema = "varnelle_cluster_" + Guid.NewGuid().ToString("N")[..12];
        var baseConnection = Environment.GetEnvironmentVariable("VARNELLE_TEST_POSTGRES")!;
        await Execute(baseConnection, $"CREATE SCHEMA {schema};");
        try
        {
            // The search path makes unqualified table names resolve to the new schema; creating
            // and dropping it go through the base connection.
            var connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
            await PostgresMembershipSchema.EnsureAsync(connection);
            await PostgresMembershipSchema.EnsureAsync(connection); // a second node's start changes nothing

            // A function of the ports, so that StartSilo can ask for new options on each attempt.
            var options = (int silo, int gateway) => new RoomClusterOptions
            {
                Role = RoomClusterRole.Silo, Postgres = connection, ClusterId = schema, SiloPort = silo, GatewayPort = gateway,
            };
            using var first = await StartSilo(options);
            using var second = await StartSilo(options);

            // Gets no silo address, only the database and cluster id, so it has to find a gateway
            // through the membership tables.
            using var client = Host.CreateDefaultBuilder()
                .UseOrleansClient(c => c.UseRoomClusterMembership(new RoomClusterOptions { Postgres = connection, ClusterId = schema }))
                .Build();
            await client.StartAsync();
            var grains = client.Services.GetRequiredService<IClusterClient>();
            var management = grains.GetGrain<IManagementGrain>(0);
            var hosts = await management.GetHosts(onlyActive: true);
            // Two silos that had missed each other would not both be counted here.
            Assert.Equal(2, hosts.Count);
            Assert.True(await grains.GetGrain<IGatewayRegistryGrain>(0).Claim(42));
            await client.StopAsync();
            await second.StopAsync();
            await first.StopAsync();
        }
        finally
        {
            // The hosts are declared inside the try block, so they are disposed before this runs,
            // even after a failed assertion.
            await Execute(baseConnection, $"DROP SCHEMA {schema} CASCADE;");
        }
    }

    /// <summary>Starts a silo on free ports; a port taken by another test between the look and the bind is tried again.</summary>
    private static async Task<IHost> StartSilo(Func<int, int, RoomClusterOptions> options)
    {
        // Ends by returning a host or throwing: on the fifth attempt the filter no longer matches,
        // and the exception reaches the caller.
        for (int attempt = 1; ; attempt++)
        {
            var ports = FreePorts(2);
            var host = Host.CreateDefaultBuilder()
                .UseOrleans(silo => silo.UseRoomClusterMembership(options(ports[0], ports[1])))
                .Build();
            try
            {
                await host.StartAsync();
                return host;
            }
            catch (Microsoft.AspNetCore.Connections.AddressInUseException) when (attempt < 5)
            {
                host.Dispose();
            }
        }
    }

    private static int[] FreePorts(int count)
    {
        var sockets = Enumerable.Range(0, count).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToArray();
        // All listeners are open at once, so the ports differ from each other.
        foreach (var socket in sockets)
            socket.Start();
        // Read while the listeners are still bound, and into an array, so nothing is evaluated
        // after they stop.
        var ports = sockets.Select(s => ((System.Net.IPEndPoint)s.LocalEndpoint).Port).ToArray();
        foreach (var socket in sockets)
            socket.Stop();
        return ports;
    }

    internal static async Task Execute(string connection, string sql)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        await command.ExecuteNonQueryAsync();
    }
}
