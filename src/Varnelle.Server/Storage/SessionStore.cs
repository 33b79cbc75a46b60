using Dapper;

namespace Varnelle.Server.Storage;

/// <summary>Login sessions, stored only under the hash of their token; each belongs to one account.</summary>
public sealed class SessionStore(Database database)
{
    /// <summary>Adds a session; the account's sessions that have ended (by the same limits as <see cref="TouchAsync"/>) go with it.</summary>
    public async Task AddAsync(string tokenHash, string userId, long now, long idleSince, long startedAfter)
    {
        await using var connection = await database.OpenAsync();
        // One transaction, one commit: every login writes here.
        await using var transaction = await connection.BeginTransactionAsync();
        await connection.ExecuteAsync(
            "DELETE FROM sessions WHERE user_id = @userId AND (last_used_at <= @idleSince OR created_at <= @startedAfter);",
            new { userId, idleSince, startedAfter }, transaction);
        await connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at, last_used_at) VALUES (@tokenHash, @userId, @now, @now);",
            new { tokenHash, userId, now }, transaction);
        await transaction.CommitAsync();
    }

    /// <summary>
    /// The account of a session that was used since <paramref name="idleSince"/> and started after
    /// <paramref name="startedAfter"/>; marks it used now. Null for an unknown or ended session.
    /// </summary>
    public async Task<UserRow?> TouchAsync(string tokenHash, long now, long idleSince, long startedAfter)
    {
        await using var connection = await database.OpenAsync();
        var userId = await connection.ExecuteScalarAsync<string?>(
            """
            UPDATE sessions SET last_used_at = @now
            WHERE token_hash = @tokenHash AND last_used_at > @idleSince AND created_at > @startedAfter
            RETURNING user_id;
            """, new { tokenHash, now, idleSince, startedAfter });
        if (userId is null)
            return null;
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {UserStore.Columns} FROM users WHERE id = @userId;", new { userId });
    }

    public async Task DeleteAsync(string tokenHash)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash;", new { tokenHash });
    }

    public async Task<long> CountOfAsync(string userId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE user_id = @userId;", new { userId });
    }
}
