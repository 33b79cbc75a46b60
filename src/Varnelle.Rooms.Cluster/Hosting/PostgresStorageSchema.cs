/*
 * Prepares a PostgreSQL database for grain storage: one table of versioned records, a write
 * function, and the read, write and clear queries stored by key. EnsureAsync creates them in one
 * transaction, using the query table and UpsertQueries of PostgresMembershipSchema. A first write
 * expects null and yields version 1; a write expecting 1 then yields 2, while another still
 * expecting 1 changes nothing and gets 1 back.
 */
using Npgsql;

namespace Varnelle.Rooms.Cluster.Hosting;

/// <summary>
/// The table and queries of the grain storage that keeps the rooms (Orleans' ADO.NET provider), created on
/// PostgreSQL when missing, as <see cref="PostgresMembershipSchema"/> does for membership. A record is written only
/// against the version its writer read, so two activations of one room can never both save.
/// </summary>
public static class PostgresStorageSchema
{
    /// <summary>
    /// The five key columns identify one record. The payload is nullable because clearing a record
    /// empties it but keeps the row and its version.
    /// </summary>
    private const string Table = """
        CREATE TABLE IF NOT EXISTS OrleansStorage (
            ServiceId varchar(150) NOT NULL,
            GrainTypeString varchar(512) NOT NULL,
            GrainIdN0 bigint NOT NULL,
            GrainIdN1 bigint NOT NULL,
            GrainIdExtensionString varchar(512) NOT NULL,
            PayloadBinary bytea NULL,
            ModifiedOn timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL,
            PRIMARY KEY (ServiceId, GrainTypeString, GrainIdN0, GrainIdN1, GrainIdExtensionString));
        """;

    // Answers the record's new version, or the expected one when the record changed meanwhile (the provider then
    // refuses the write); a first write expects no version.
    private const string WriteFunction = """
        CREATE OR REPLACE FUNCTION varnelle_storage_write(
            service varchar, grain_type varchar, n0 bigint, n1 bigint, extension varchar, expected integer, payload bytea)
        RETURNS TABLE(new_version integer) LANGUAGE plpgsql AS $$
        DECLARE written integer;
        BEGIN
            IF expected IS NULL THEN
                INSERT INTO OrleansStorage (ServiceId, GrainTypeString, GrainIdN0, GrainIdN1, GrainIdExtensionString, PayloadBinary, Version)
                VALUES (service, grain_type, n0, n1, COALESCE(extension, ''), payload, 1)
                ON CONFLICT DO NOTHING;
            ELSE
                UPDATE OrleansStorage
                   SET PayloadBinary = payload, ModifiedOn = now(), Version = Version + 1
                 WHERE ServiceId = service AND GrainTypeString = grain_type AND GrainIdN0 = n0 AND GrainIdN1 = n1
                   AND GrainIdExtensionString = COALESCE(extension, '') AND Version = expected;
            END IF;
            GET DIAGNOSTICS written = ROW_COUNT;
            RETURN QUERY SELECT CASE WHEN written > 0 THEN COALESCE(expected, 0) + 1 ELSE expected END;
        END $$;
        """;

    /// <summary>
    /// Matches on the whole primary key, so at most one row. The COALESCE must stay the same as in
    /// the write function: a null extension compared directly would match nothing, and the record
    /// written for it would not be found.
    /// </summary>
    private const string Key = """
        ServiceId = @ServiceId AND GrainTypeString = @GrainTypeString AND GrainIdN0 = @GrainIdN0 AND GrainIdN1 = @GrainIdN1
           AND GrainIdExtensionString = COALESCE(@GrainIdExtensionString, '')
        """;

    /// <summary>
    /// Clearing version 3 leaves a null payload at version 4 and returns 4; with a stale version it
    /// returns no row. The next write must then expect 4, because a write expecting null runs into
    /// the kept row and inserts nothing.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("WriteToStorageKey", """
            SELECT new_version AS NewGrainStateVersion FROM varnelle_storage_write(@ServiceId, @GrainTypeString, @GrainIdN0, @GrainIdN1,
                @GrainIdExtensionString, @GrainStateVersion, @PayloadBinary);
            """),
        ("ReadFromStorageKey", $"""
            SELECT PayloadBinary, Version FROM OrleansStorage WHERE {Key};
            """),
        ("ClearStorageKey", $"""
            UPDATE OrleansStorage SET PayloadBinary = NULL, ModifiedOn = now(), Version = Version + 1
             WHERE {Key} AND Version = @GrainStateVersion
            RETURNING Version;
            """),
    ];

    /// <summary>
    /// Like the membership setup, it keeps an existing table and overwrites the function and query
    /// texts, and leaves nothing behind if it fails before the commit.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellation = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // The same lock number as in the membership setup, so the two also wait for each other;
        // both create and fill the query table.
        await using (var lockAll = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7750);", connection))
            await lockAll.ExecuteNonQueryAsync(cancellation);
        // Creating the query table here too lets this run without the membership setup before it.
        await using (var create = new NpgsqlCommand(PostgresMembershipSchema.QueryTable + Table + WriteFunction, connection))
            await create.ExecuteNonQueryAsync(cancellation);
        // Needs the query table from the step above; these keys differ from the membership ones,
        // so neither setup overwrites the other's queries.
        await PostgresMembershipSchema.UpsertQueries(connection, Queries, cancellation);
        await transaction.CommitAsync(cancellation);
    }
}
