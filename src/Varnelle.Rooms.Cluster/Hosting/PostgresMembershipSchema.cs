/*
 * Prepares a PostgreSQL database for cluster membership: two tables, two functions that guard
 * writes by version, and the query texts stored under their keys. EnsureAsync does it in one
 * transaction, taking an advisory lock first, then creating tables and functions and storing the
 * queries through UpsertQueries. Stored queries for adding or updating a member call the
 * functions, which raise the deployment's version and change the member row together.
 * PostgresStorageSchema shares the query table, UpsertQueries and the lock number, so a change to
 * any of these affects both setups.
 */
using Npgsql;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>
/// The membership tables and the queries the cluster's ADO.NET membership provider runs, created on PostgreSQL
/// when missing (every node may run this at start; it changes nothing that exists). The provider reads its
/// queries by key from OrleansQuery; each write answers one row whose first column counts the rows it changed,
/// and a write of membership succeeds only against the version its caller read.
/// </summary>
public static class PostgresMembershipSchema
{
    /// <summary>Where the ADO.NET providers read their queries by key.</summary>
    internal const string QueryTable = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL);

        """;

    /// <summary>
    /// The version table comes first because member rows reference it: a deployment needs its
    /// version row before a member can be added. Generation is part of the key, so the same address
    /// and port can appear once per generation. SuspectTimes is nullable because adding a member
    /// does not set it. Version starts at 0, so the first successful add expects 0 and leaves 1.
    /// </summary>
    private const string Tables = """

        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz(3) NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0);

        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz(3) NOT NULL,
            IAmAliveTime timestamptz(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation));
        """;

    // One transaction per call: the version check and the row change succeed or fail together.
    private const string Functions = """
        CREATE OR REPLACE FUNCTION varnelle_membership_add(
            deployment varchar, silo_address varchar, silo_port integer, silo_generation integer, silo_name varchar,
            host_name varchar, silo_status integer, proxy_port integer, start_time timestamptz, alive_time timestamptz,
            expected_version integer)
        RETURNS TABLE(row_count integer) LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE OrleansMembershipVersionTable
               SET Version = Version + 1, Timestamp = now()
             WHERE DeploymentId = deployment AND Version = expected_version;
            IF NOT FOUND THEN
                RETURN QUERY SELECT 0;
                RETURN;
            END IF;
            INSERT INTO OrleansMembershipTable
                (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
            VALUES (deployment, silo_address, silo_port, silo_generation, silo_name, host_name, silo_status, proxy_port, start_time, alive_time)
            ON CONFLICT DO NOTHING;
            IF NOT FOUND THEN
                RAISE EXCEPTION USING ERRCODE = 'P0001', MESSAGE = 'membership row exists';
            END IF;
            RETURN QUERY SELECT 1;
        EXCEPTION WHEN SQLSTATE 'P0001' THEN
            RETURN QUERY SELECT 0;
        END $$;

        CREATE OR REPLACE FUNCTION varnelle_membership_update(
            deployment varchar, silo_address varchar, silo_port integer, silo_generation integer, silo_status integer,
            suspect_times varchar, alive_time timestamptz, expected_version integer)
        RETURNS TABLE(row_count integer) LANGUAGE plpgsql AS $$
        BEGIN
            UPDATE OrleansMembershipVersionTable
               SET Version = Version + 1, Timestamp = now()
             WHERE DeploymentId = deployment AND Version = expected_version;
            IF NOT FOUND THEN
                RETURN QUERY SELECT 0;
                RETURN;
            END IF;
            UPDATE OrleansMembershipTable
               SET Status = silo_status, SuspectTimes = suspect_times, IAmAliveTime = alive_time
             WHERE DeploymentId = deployment AND Address = silo_address AND Port = silo_port AND Generation = silo_generation;
            IF NOT FOUND THEN
                RAISE EXCEPTION USING ERRCODE = 'P0001', MESSAGE = 'no such membership row';
            END IF;
            RETURN QUERY SELECT 1;
        EXCEPTION WHEN SQLSTATE 'P0001' THEN
            RETURN QUERY SELECT 0;
        END $$;
        """;

    /// <summary>
    /// Shared by both membership reads, which must therefore alias the version table as v and the
    /// member table as m. DeploymentId and Version come from v, so with the left join a deployment
    /// without matching members still yields one row that carries its version, with the m columns
    /// null.
    /// </summary>
    private const string MembershipColumns = """
        v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
        m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
        """;

    /// <summary>
    /// Argument order must match the functions' parameters, since they are passed by position. With
    /// the version at 4, an add expecting 4 answers 1 and leaves 5; a second caller still expecting
    /// 4 gets 0. If the member row already exists, the function's exception handler undoes the
    /// raise, so the version stays 4 and the answer is 0. The alive-time update leaves the version
    /// alone and so does not spoil another caller's expected version. Deleting a deployment removes
    /// members before the version row they reference.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
             WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation;
            """),
        ("InsertMembershipVersionKey", """
            WITH added AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT count(*)::integer AS row_count FROM added;
            """),
        ("InsertMembershipKey", """
            SELECT row_count FROM varnelle_membership_add(@DeploymentId, @Address, @Port, @Generation, @SiloName,
                @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime, @Version);
            """),
        ("UpdateMembershipKey", """
            SELECT row_count FROM varnelle_membership_update(@DeploymentId, @Address, @Port, @Generation, @Status,
                @SuspectTimes, @IAmAliveTime, @Version);
            """),
        ("MembershipReadRowKey", $"""
            SELECT {MembershipColumns}
              FROM OrleansMembershipVersionTable v
              LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
               AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
             WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", $"""
            SELECT {MembershipColumns}
              FROM OrleansMembershipVersionTable v
              LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
             WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
             WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """),
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
             WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3;
            """),
        ("CleanupDefunctSiloEntryKey", """
            DELETE FROM OrleansMembershipTable
             WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation;
            """),
    ];

    /// <summary>
    /// Can be run again at each start: existing tables are kept as they are, while functions and
    /// query texts are overwritten with the ones here. A column changed in the table text therefore
    /// does not reach a database that already has the table. A failure or cancellation before the
    /// commit rolls everything back.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellation = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        // The advisory lock below lasts until this transaction ends, so it covers all the steps up
        // to the commit.
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // Nodes starting together must not create the same objects at once.
        await Execute(connection, "SELECT pg_advisory_xact_lock(7750);", cancellation);
        // The query table must exist before the upserts further down; both texts go to the server
        // as one command.
        await Execute(connection, QueryTable + Tables, cancellation);
        // CREATE OR REPLACE swaps a function's body but PostgreSQL refuses it when the return type
        // or a parameter name changes; such a change needs the old function dropped first.
        await Execute(connection, Functions, cancellation);
        await UpsertQueries(connection, Queries, cancellation);
        // Publishes the whole schema at once and releases the lock; a node waiting for it then
        // finds the tables present and repeats only the overwriting steps.
        await transaction.CommitAsync(cancellation);
    }

    /// <summary>
    /// Also called by PostgresStorageSchema with its own keys. The caller must have created the
    /// query table, and owns the transaction: nothing is committed here. Keys that are not in the
    /// list stay untouched, so one removed from the code remains in the table.
    /// </summary>
    internal static async Task UpsertQueries(NpgsqlConnection connection, IEnumerable<(string Key, string Text)> queries, CancellationToken cancellation)
    {
        foreach (var (key, text) in queries)
        {
            // Overwriting on conflict means the node that ran last decides the stored text. A key
            // over 64 or a text over 8000 characters fails the insert and, with it, the caller's
            // transaction.
            await using var upsert = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText;",
                connection);
            upsert.Parameters.AddWithValue("key", key);
            upsert.Parameters.AddWithValue("text", text);
            await upsert.ExecuteNonQueryAsync(cancellation);
        }
    }

    /// <summary>
    /// Runs SQL that has no parameters and drops any result, such as the row of the lock's SELECT.
    /// The command names no transaction because Npgsql runs it in the one open on the connection.
    /// </summary>
    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancellation)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancellation);
    }
}
