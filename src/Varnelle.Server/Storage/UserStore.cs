using Dapper;

namespace Varnelle.Server.Storage;

public sealed class UserRow
{
    public string Id { get; set; } = "";
    public string Username { get; set; } = "";
    public string Name { get; set; } = "";
    public string Email { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    /// <summary>
    /// Zero or one in an INTEGER column, which both databases accept; OtpStore and
    /// PasswordResetStore set it to 1 when a code proves the address.
    /// </summary>
    public long Verified { get; set; }
    public long CreatedAt { get; set; }

    public bool IsVerified => Verified != 0;
}

public enum CreateUserResult { Created, UsernameTaken, EmailTaken }

/// <summary>Accounts. User names and addresses are unique without regard to case (their "key" columns).</summary>
public sealed class UserStore(Database database)
{
    public const string Columns = "id, username, name, email, password_hash, verified, created_at";

    public static string KeyOf(string text) => text.Trim().ToLowerInvariant();

    /// <summary>
    /// No account's name or address holds a NUL (registration refuses it), and PostgreSQL cannot even
    /// compare text with one, so such a lookup finds nothing without asking the database.
    /// </summary>
    static bool CannotMatch(string text) => text.Contains('\0');

    /// <summary>Finds the account whose user name or e-mail address is the given identifier.</summary>
    public async Task<UserRow?> FindByIdentifierAsync(string identifier)
    {
        if (CannotMatch(identifier))
            return null;
        var key = KeyOf(identifier);
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users WHERE username_key = @key OR email_key = @key;", new { key });
    }

    public async Task<UserRow?> FindByUsernameAsync(string username)
    {
        if (CannotMatch(username))
            return null;
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users WHERE username_key = @key;", new { key = KeyOf(username) });
    }

    public async Task<UserRow?> FindByEmailAsync(string email)
    {
        if (CannotMatch(email))
            return null;
        await using var connection = await database.OpenAsync();
        return await connection.QuerySingleOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users WHERE email_key = @key;", new { key = KeyOf(email) });
    }

    /// <summary>The account whose user name looks like this one (the same confusable skeleton), other than the one named.</summary>
    public async Task<UserRow?> FindLookAlikeAsync(string username, string exceptId = "")
    {
        await using var connection = await database.OpenAsync();
        return await connection.QueryFirstOrDefaultAsync<UserRow>(
            $"SELECT {Columns} FROM users WHERE username_skeleton = @skeleton AND id <> @exceptId;",
            new { skeleton = Accounts.UsernameSkeleton.Of(username), exceptId });
    }

    /// <summary>Gives accounts made before skeletons were kept theirs; run at start.</summary>
    public async Task FillSkeletonsAsync()
    {
        await using var connection = await database.OpenAsync();
        var missing = await connection.QueryAsync<(string Id, string Username)>("SELECT id, username FROM users WHERE username_skeleton IS NULL;");
        foreach (var (id, username) in missing)
            await connection.ExecuteAsync("UPDATE users SET username_skeleton = @skeleton WHERE id = @id;",
                new { id, skeleton = Accounts.UsernameSkeleton.Of(username) });
    }

    public async Task<bool> UsernameExistsAsync(string username)
    {
        if (CannotMatch(username))
            return false;
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM users WHERE username_key = @key;", new { key = KeyOf(username) }) > 0;
    }

    public async Task<CreateUserResult> CreateAsync(UserRow user)
    {
        await using var connection = await database.OpenAsync();
        var args = new
        {
            user.Id, user.Username, UsernameKey = KeyOf(user.Username), UsernameSkeleton = Accounts.UsernameSkeleton.Of(user.Username), user.Name, user.Email, EmailKey = KeyOf(user.Email),
            user.PasswordHash, user.Verified, user.CreatedAt,
        };
        try
        {
            await connection.ExecuteAsync(
                """
                INSERT INTO users (id, username, username_key, username_skeleton, name, email, email_key, password_hash, verified, created_at)
                VALUES (@Id, @Username, @UsernameKey, @UsernameSkeleton, @Name, @Email, @EmailKey, @PasswordHash, @Verified, @CreatedAt);
                """, args);
            return CreateUserResult.Created;
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Two registrations raced for the same name or address; tell the loser which one.
            return await UsernameExistsAsync(user.Username) ? CreateUserResult.UsernameTaken : CreateUserResult.EmailTaken;
        }
    }

    public async Task SetPasswordHashAsync(string userId, string passwordHash)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("UPDATE users SET password_hash = @passwordHash WHERE id = @userId;", new { userId, passwordHash });
    }

    /// <summary>Removes the accounts that were never verified and were made before the cutoff.</summary>
    public async Task DeleteUnverifiedBeforeAsync(long cutoff)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM users WHERE verified = 0 AND created_at < @cutoff;", new { cutoff });
    }

    /// <summary>Removes an account only while it is not verified: a registration replacing it must not race its verification.</summary>
    public async Task<bool> DeleteUnverifiedAsync(string userId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.ExecuteAsync("DELETE FROM users WHERE id = @userId AND verified = 0;", new { userId }) == 1;
    }

    public async Task DeleteAsync(string userId)
    {
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM users WHERE id = @userId;", new { userId });
    }
}
