/*
 * Brings a database's tables to the shape the stores' SQL relies on, by replaying whichever
 * entries of an ordered list of SQL scripts it lacks. The schema_version table holds one row per
 * applied script, and its highest number tells where to resume. Pending scripts and their version
 * rows share one transaction, so a failure leaves the database at its previous version.
 */
using Dapper;

namespace Varnelle.Server.Storage;

/// <summary>Creates the schema or brings an older one up to date; each step runs once, in order, in a transaction.</summary>
public static class SchemaMigrator
{
    // Types chosen to mean the same in SQLite and PostgreSQL: TEXT, INTEGER, BIGINT (times are Unix milliseconds).
    static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL,
            username_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            verified INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE otp_codes (
            user_id TEXT PRIMARY KEY REFERENCES users(id) ON DELETE CASCADE,
            code_hash TEXT NOT NULL,
            expires_at BIGINT NOT NULL,
            attempts INTEGER NOT NULL,
            sent_at BIGINT NOT NULL
        );
        CREATE TABLE password_resets (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            expires_at BIGINT NOT NULL,
            used_at BIGINT
        );
        CREATE INDEX password_resets_user ON password_resets(user_id);
        CREATE TABLE models (
            id TEXT PRIMARY KEY,
            prefab_name TEXT NOT NULL UNIQUE,
            sort_order INTEGER NOT NULL,
            package_file TEXT NOT NULL,
            thumbnail_file TEXT NOT NULL,
            thumbnail_type TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE media (
            id TEXT PRIMARY KEY,
            content_type TEXT NOT NULL,
            size BIGINT NOT NULL,
            uploader TEXT NOT NULL,
            title TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        """,
        """
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            last_used_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_user ON sessions(user_id);
        CREATE INDEX media_uploader ON media(uploader, created_at);
        """,
        // Filled by the server at start for accounts made before it (see UserStore.FillSkeletonsAsync).
        """
        ALTER TABLE users ADD COLUMN username_skeleton TEXT;
        CREATE INDEX users_skeleton ON users(username_skeleton);
        """,
    ];

    /// <summary>
    /// A step's version is its position in the array counted from 1, so new steps go at the end: a
    /// database already past a position never runs an edited or inserted step there.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    public static async Task MigrateAsync(Database database, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.OpenAsync(cancellationToken);
        // SQLite cannot switch to WAL inside a transaction, so this comes before one begins.
        if (database.Dialect == SqlDialect.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode=WAL;");
        // Must exist before the MAX query below, also on a brand-new database.
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY);");
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Makes servers starting together take turns. The lock lasts until the transaction ends,
        // so the version must be read after it, or a waiting server could repeat steps just
        // committed by another.
        if (database.Dialect == SqlDialect.Postgres)
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7305150);", transaction: transaction);
        // MAX over an empty table is NULL, which becomes 0: nothing applied yet.
        var current = await connection.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version;", transaction: transaction) ?? 0;
        // Refuses to run against tables changed by steps this build lacks; leaving here rolls the
        // transaction back.
        if (current > Steps.Length)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server knows ({Steps.Length}).");
        // With 3 steps and current = 1, this runs Steps[1] and Steps[2] and records versions 2 and
        // 3; with current = 3 it does nothing.
        for (var version = current + 1; version <= Steps.Length; version++)
        {
            await connection.ExecuteAsync(Steps[version - 1], transaction: transaction);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version);", new { version }, transaction);
        }
        await transaction.CommitAsync(cancellationToken);
    }
}
