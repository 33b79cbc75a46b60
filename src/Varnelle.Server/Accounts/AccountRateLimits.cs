using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Varnelle.Server.Http;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Limits on the endpoints that check secrets or send mail. Per client address they are ASP.NET Core
/// rate-limiter policies on the endpoints; per account they are taken in the handler, once the body
/// names the account (wrong passwords are counted apart, by <see cref="LoginLockout"/>). Both answer
/// HTTP 429 with Retry-After.
/// </summary>
public sealed class AccountRateLimits : IDisposable
{
    public const string Login = "login";
    public const string Otp = "otp";
    public const string Reset = "reset";
    public const string Register = "register";
    public const string Lookup = "lookup";

    readonly Dictionary<string, PartitionedRateLimiter<string>> perAccount;
    readonly TimeSpan window;

    public AccountRateLimits(ServerSettings settings)
    {
        var limits = settings.RateLimits;
        window = limits.Window;
        perAccount = new()
        {
            [Otp] = Partitioned(limits.Otp.PerAccount, limits.Window),
            [Reset] = Partitioned(limits.Reset.PerAccount, limits.Window),
            [Register] = Partitioned(limits.Register.PerAccount, limits.Window),
        };
    }

    /// <summary>Takes one permit of the account's budget for the group; null when granted, else the 429 answer.</summary>
    public IResult? TakeForAccount(string group, string accountKey)
    {
        using var lease = perAccount[group].AttemptAcquire(UserStore.KeyOf(accountKey));
        return lease.IsAcquired ? null : Reply.TooManyRequests(RetryAfterOf(lease));
    }

    /// <summary>A fixed window's refusal says when it opens again; without that, a whole window.</summary>
    TimeSpan RetryAfterOf(RateLimitLease lease) => lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : window;

    public static void AddPolicies(RateLimiterOptions options, ServerSettings settings)
    {
        var limits = settings.RateLimits;
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, cancellationToken) =>
            await Reply.TooManyRequests(context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : limits.Window)
                .ExecuteAsync(context.HttpContext);
        AddPerAddress(options, Login, limits.Login.PerAddress, limits.Window);
        AddPerAddress(options, Otp, limits.Otp.PerAddress, limits.Window);
        AddPerAddress(options, Reset, limits.Reset.PerAddress, limits.Window);
        AddPerAddress(options, Register, limits.Register.PerAddress, limits.Window);
        AddPerAddress(options, Lookup, limits.Lookup.PerAddress, limits.Window);
    }

    static void AddPerAddress(RateLimiterOptions options, string name, int permits, TimeSpan window) =>
        options.AddPolicy(name, context =>
            RateLimitPartition.GetFixedWindowLimiter(ClientAddress.Of(context), _ => Window(permits, window)));

    static PartitionedRateLimiter<string> Partitioned(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits, window)));

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public void Dispose()
    {
        foreach (var limiter in perAccount.Values)
            limiter.Dispose();
    }
}
