using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Accounts;

public enum PasswordCheck { Wrong, Right, RightButRehash }

/// <summary>
/// Password hashes (ASP.NET Core Identity's PBKDF2-HMAC-SHA512 format), made and checked on the hashing
/// pool. Checking against no account costs the same as checking against one, so the answer time does not
/// tell which names exist.
/// </summary>
public sealed class PasswordService
{
    /// <summary>The hasher needs a user type; the hash format does not depend on it.</summary>
    public sealed class Account;

    static readonly Account AnyAccount = new();
    readonly PasswordHasher<Account> hasher;
    readonly string dummyHash;
    readonly PasswordHashingPool pool;

    public PasswordService(ServerSettings settings, PasswordHashingPool pool)
    {
        this.pool = pool;
        var iterations = settings.Accounts.PasswordIterations;
        if (iterations < 1)
            throw new InvalidOperationException("Accounts:PasswordIterations must be at least 1.");
        hasher = new PasswordHasher<Account>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
        // Made on the pool, which so learns how long a hash takes before the first login is queued.
        dummyHash = pool.RunAsync(() => hasher.HashPassword(AnyAccount, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)))).GetAwaiter().GetResult();
    }

    public Task<string> HashAsync(string password) => pool.RunAsync(() => hasher.HashPassword(AnyAccount, password));

    /// <summary>Checks a password against a stored hash, or against a dummy hash when there is no account.</summary>
    public Task<PasswordCheck> CheckAsync(string? storedHash, string password) => pool.RunAsync(() => Check(storedHash, password));

    /// <summary>As <see cref="CheckAsync"/>, unless the hashing queue is too long already: null then.</summary>
    public Task<PasswordCheck>? TryCheckAsync(string? storedHash, string password) => pool.TryRunAsync(() => Check(storedHash, password));

    PasswordCheck Check(string? storedHash, string password)
    {
        var result = hasher.VerifyHashedPassword(AnyAccount, storedHash ?? dummyHash, password);
        if (storedHash is null)
            return PasswordCheck.Wrong;
        return result switch
        {
            PasswordVerificationResult.Success => PasswordCheck.Right,
            PasswordVerificationResult.SuccessRehashNeeded => PasswordCheck.RightButRehash,
            _ => PasswordCheck.Wrong,
        };
    }
}
