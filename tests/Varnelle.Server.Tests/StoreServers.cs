using Microsoft.Extensions.Logging;
using Npgsql;

namespace Varnelle.Server.Tests;

/// <summary>A schema of its own in the test PostgreSQL, dropped afterwards.</summary>
public sealed class PostgresSchema : IAsyncDisposable
{
    readonly string baseConnection;
    readonly string schema;

    PostgresSchema(string baseConnection, string schema)
    {
        this.baseConnection = baseConnection;
        this.schema = schema;
        ConnectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString();
    }

    public string ConnectionString { get; }

    public static string? BaseConnection =>
        Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable) is { Length: > 0 } value ? value : null;

    public static async Task<PostgresSchema> CreateAsync()
    {
        var baseConnection = BaseConnection ?? throw new InvalidOperationException($"{PostgresFactAttribute.Variable} is not set.");
        var schema = "varnelle_test_" + Guid.NewGuid().ToString("N")[..12];
        await ExecuteAsync(baseConnection, $"CREATE SCHEMA {schema};");
        return new PostgresSchema(baseConnection, schema);
    }

    static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync() => await ExecuteAsync(baseConnection, $"DROP SCHEMA {schema} CASCADE;");
}

/// <summary>
/// One server on SQLite and, where VARNELLE_TEST_POSTGRES is set, one on PostgreSQL, shared by the tests
/// of a class that must behave the same on both stores.
/// </summary>
public sealed class StoreServers : IAsyncLifetime
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    readonly Dictionary<string, LoopbackServer> servers = [];
    PostgresSchema? schema;

    /// <summary>The stores this machine can test.</summary>
    public static IReadOnlyList<string> Available => PostgresSchema.BaseConnection is null ? [Sqlite] : [Sqlite, Postgres];

    public LoopbackServer this[string store] => servers[store];

    /// <summary>Starts the tests' usual server on the given store; the schema (PostgreSQL only) is the caller's to drop.</summary>
    public static async Task<(LoopbackServer Server, PostgresSchema? Schema)> StartAsync(string store, Dictionary<string, string>? settings = null,
        ILoggerProvider? logs = null)
    {
        settings ??= [];
        PostgresSchema? schema = null;
        if (store == Postgres)
        {
            schema = await PostgresSchema.CreateAsync();
            settings["Database:Postgres"] = schema.ConnectionString;
        }
        return (await LoopbackServer.StartAsync(settings, logs: logs), schema);
    }

    public async Task InitializeAsync()
    {
        foreach (var store in Available)
        {
            var (server, created) = await StartAsync(store);
            servers[store] = server;
            schema ??= created;
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var server in servers.Values)
            await server.DisposeAsync();
        if (schema is not null)
            await schema.DisposeAsync();
    }
}
