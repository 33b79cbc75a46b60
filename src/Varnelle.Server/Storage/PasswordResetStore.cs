using Dapper;

namespace Varnelle.Server.Storage;

/// <summary>Password reset codes, stored as hashes; each works once and only until it expires.</summary>
public sealed class PasswordResetStore(Database database)
{
    public async Task AddAsync(string tokenHash, string userId, long expiresAt)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, user_id, expires_at, used_at) VALUES (@tokenHash, @userId, @expiresAt, NULL);",
            new { tokenHash, userId, expiresAt });
    }

    /// <summary>
    /// Uses the code and sets the new password in one step; the account counts as verified afterwards
    /// (the code reached its mailbox), its other reset codes are void and its sessions end. False for an unknown, used or
    /// expired code.
    /// </summary>
    public async Task<bool> TryResetAsync(string tokenHash, long now, string newPasswordHash)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var userId = await connection.ExecuteScalarAsync<string?>(
            "UPDATE password_resets SET used_at = @now WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now RETURNING user_id;",
            new { tokenHash, now }, transaction);
        // Only a verified account's code is ever mailed; an older code of one that is not is void.
        if (userId is null || await connection.ExecuteScalarAsync<long>(
                "SELECT verified FROM users WHERE id = @userId;", new { userId }, transaction) == 0)
            return false;
        await connection.ExecuteAsync(
            "UPDATE users SET password_hash = @newPasswordHash, verified = 1 WHERE id = @userId;", new { userId, newPasswordHash }, transaction);
        await connection.ExecuteAsync(
            "DELETE FROM password_resets WHERE user_id = @userId AND token_hash <> @tokenHash;", new { userId, tokenHash }, transaction);
        await connection.ExecuteAsync("DELETE FROM otp_codes WHERE user_id = @userId;", new { userId }, transaction);
        // Whoever knew the old password may have logged in with it: every session of the account ends.
        await connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId;", new { userId }, transaction);
        await transaction.CommitAsync();
        return true;
    }

    public async Task<bool> IsUsableAsync(string tokenHash, long now)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now;",
            new { tokenHash, now }) > 0;
    }
}
