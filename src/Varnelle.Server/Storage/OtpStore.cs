using Dapper;

namespace Varnelle.Server.Storage;

public sealed class OtpRow
{
    public string UserId { get; set; } = "";
    public string CodeHash { get; set; } = "";
    public long ExpiresAt { get; set; }
    public long Attempts { get; set; }
    public long SentAt { get; set; }
}

/// <summary>The one live one-time password of each unverified account, stored only as a keyed hash.</summary>
public sealed class OtpStore(Database database)
{
    public async Task<OtpRow?> GetAsync(string userId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<OtpRow>(
            "SELECT user_id, code_hash, expires_at, attempts, sent_at FROM otp_codes WHERE user_id = @userId;", new { userId });
    }

    /// <summary>Replaces any earlier code of the account; the new code starts with no wrong tries.</summary>
    public async Task PutAsync(string userId, string codeHash, long expiresAt, long sentAt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            """
            INSERT INTO otp_codes (user_id, code_hash, expires_at, attempts, sent_at)
            VALUES (@userId, @codeHash, @expiresAt, 0, @sentAt)
            ON CONFLICT (user_id) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at,
                attempts = 0, sent_at = excluded.sent_at;
            """, new { userId, codeHash, expiresAt, sentAt });
    }

    /// <summary>
    /// Takes one try from the code before it is compared, so concurrent guesses cannot exceed the limit.
    /// False when there is no live code: none issued, expired, or all tries used.
    /// </summary>
    public async Task<bool> TryTakeAttemptAsync(string userId, long now, int maxAttempts)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteAsync(
            "UPDATE otp_codes SET attempts = attempts + 1 WHERE user_id = @userId AND attempts < @maxAttempts AND expires_at > @now;",
            new { userId, maxAttempts, now }) == 1;
    }

    /// <summary>Whether the account's code is the one given, using nothing up.</summary>
    public async Task<bool> MatchesAsync(string userId, string codeHash)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM otp_codes WHERE user_id = @userId AND code_hash = @codeHash;", new { userId, codeHash }) == 1;
    }

    /// <summary>Uses up the code if it is the one given and marks the account verified, both or neither.</summary>
    public async Task<bool> ConsumeAndVerifyAsync(string userId, string codeHash)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var removed = await connection.ExecuteAsync(
            "DELETE FROM otp_codes WHERE user_id = @userId AND code_hash = @codeHash;", new { userId, codeHash }, transaction);
        if (removed != 1)
            return false;
        await connection.ExecuteAsync("UPDATE users SET verified = 1 WHERE id = @userId;", new { userId }, transaction);
        await transaction.CommitAsync();
        return true;
    }
}
