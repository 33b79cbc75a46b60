using System.Security.Cryptography;
using System.Text;
using Varnelle.Server.Accounts;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Sessions;

/// <summary>
/// The sessions a login starts. Its token is 256 random bits, handed out once and stored only as its
/// SHA-256 hash; it buys room tickets and authorises uploads until logout, a password reset of the
/// account, or its idle or absolute limit ends it.
/// </summary>
public sealed class LoginSessions(ServerSettings settings, SessionStore store, TimeProvider clock)
{
    SessionSettings Limits => settings.Sessions;

    public async Task<string> StartAsync(UserRow user)
    {
        var token = SecretCodes.Base64Url(RandomNumberGenerator.GetBytes(32));
        var (now, idleSince, startedAfter) = Window();
        await store.AddAsync(HashOf(token), user.Id, now, idleSince, startedAfter);
        return token;
    }

    /// <summary>The verified account whose live session the token is, marking it used; null for anything else.</summary>
    public async Task<UserRow?> UserOfAsync(string token)
    {
        if (token.Length is 0 or > 256)
            return null;
        var (now, idleSince, startedAfter) = Window();
        var user = await store.TouchAsync(HashOf(token), now, idleSince, startedAfter);
        return user is { IsVerified: true } ? user : null;
    }

    public Task EndAsync(string token) => token.Length is 0 or > 256 ? Task.CompletedTask : store.DeleteAsync(HashOf(token));

    (long Now, long IdleSince, long StartedAfter) Window()
    {
        var now = clock.GetUtcNow();
        return (now.ToUnixTimeMilliseconds(), (now - Limits.IdleLimit).ToUnixTimeMilliseconds(), (now - Limits.AbsoluteLimit).ToUnixTimeMilliseconds());
    }

    static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, or empty.</summary>
    public static string BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : "";
    }
}
