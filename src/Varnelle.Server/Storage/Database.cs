using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Storage;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// Opens connections to the configured database: SQLite in the data folder unless a PostgreSQL connection
/// string is set. Both speak the same schema; every statement is parameterised.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    static Database() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public Database(ServerSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(settings.Database.Postgres))
        {
            Dialect = SqlDialect.Postgres;
            postgres = NpgsqlDataSource.Create(settings.Database.Postgres);
            connectionString = "";
            Description = "PostgreSQL";
            return;
        }
        Dialect = SqlDialect.Sqlite;
        var path = string.IsNullOrWhiteSpace(settings.Database.SqlitePath)
            ? Path.Combine(settings.DataDir, "varnelle.db")
            : Path.GetFullPath(settings.Database.SqlitePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The database holds password hashes. SQLite gives its journal files the database file's mode,
        // so a private database file keeps them private too.
        if (!File.Exists(path))
            DataFolder.CreatePrivateFile(path).Dispose();
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            DataFolder.MakePrivate(file);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Description = "SQLite " + path;
    }

    public SqlDialect Dialect { get; }

    /// <summary>Which database this is, for the start-up log (never the connection string: it may hold a password).</summary>
    public string Description { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        if (postgres is not null)
            return await postgres.OpenConnectionAsync(cancellationToken);
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>Whether an exception is the database refusing a duplicate of a unique column.</summary>
    public static bool IsUniqueViolation(Exception exception) => exception switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
            await postgres.DisposeAsync();
    }
}
