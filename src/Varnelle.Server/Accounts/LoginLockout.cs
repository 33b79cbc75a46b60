using System.Collections.Concurrent;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Accounts;

/// <summary>
/// Wrong passwords per account, whichever name or address the login typed. Two limits: once an account has
/// had <c>RateLimits:Login:PerAccount</c> in the rate-limit window, the addresses that sent one of them must
/// wait (others still have their password checked, so strangers cannot lock the owner out); and once it has
/// had <c>Accounts:PasswordChecksPerAccount</c> from all addresses together in <c>Accounts:PasswordCheckWindow</c>,
/// a password alone is not enough: the login also needs the code mailed to the account.
/// </summary>
public sealed class LoginLockout(ServerSettings settings, TimeProvider clock)
{
    const int SweepEvery = 1024;
    const int MaxKeptPerAccount = 4096;

    sealed class Failures
    {
        public readonly List<(long At, string Address)> Recent = [];
    }

    readonly ConcurrentDictionary<string, Failures> accounts = new(StringComparer.Ordinal);
    int sinceSweep;

    long Window => (long)settings.RateLimits.Window.TotalMilliseconds;
    int Allowed => Math.Max(1, settings.RateLimits.Login.PerAccount);
    long BudgetWindow => (long)settings.Accounts.PasswordCheckWindow.TotalMilliseconds;
    int Budget => Math.Max(1, settings.Accounts.PasswordChecksPerAccount);
    long Kept => Math.Max(Window, BudgetWindow);
    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether the address may have a password checked for the account now; if not, how long to wait.</summary>
    public bool MayTry(string account, string address, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (!accounts.TryGetValue(account, out var failures))
            return true;
        var now = Now;
        lock (failures)
        {
            Forget(failures, now);
            var recent = failures.Recent.FindAll(f => f.At > now - Window);
            if (recent.Count < Allowed || !recent.Exists(f => f.Address == address))
                return true;
            // Free again when the lock lifts or when this address's own failures have aged out, whichever is first.
            var lockLifts = recent[recent.Count - Allowed].At + Window;
            var ownAgeOut = recent.FindLast(f => f.Address == address).At + Window;
            retryAfter = TimeSpan.FromMilliseconds(Math.Max(1, Math.Min(lockLifts, ownAgeOut) - now));
            return false;
        }
    }

    /// <summary>Whether the account's budget of wrong passwords is spent, so that a login needs the mailed code.</summary>
    public bool NeedsCode(string account)
    {
        if (!accounts.TryGetValue(account, out var failures))
            return false;
        var now = Now;
        lock (failures)
            return failures.Recent.Count(f => f.At > now - BudgetWindow) >= Budget;
    }

    /// <summary>Counts a wrong password; true when it is the one that spends the account's budget.</summary>
    public bool Failed(string account, string address)
    {
        var now = Now;
        var failures = accounts.GetOrAdd(account, _ => new Failures());
        bool spent;
        lock (failures)
        {
            Forget(failures, now);
            failures.Recent.Add((now, address));
            if (failures.Recent.Count > MaxKeptPerAccount)
                failures.Recent.RemoveAt(0);
            spent = failures.Recent.Count(f => f.At > now - BudgetWindow) == Budget;
        }
        if (Interlocked.Increment(ref sinceSweep) % SweepEvery == 0)
            Sweep(now);
        return spent;
    }

    /// <summary>The owner's login (with the code, where one was needed) ends both limits.</summary>
    public void Succeeded(string account) => accounts.TryRemove(account, out _);

    void Forget(Failures failures, long now) => failures.Recent.RemoveAll(f => f.At <= now - Kept);

    /// <summary>Drops accounts whose failures have all aged out, so guesses at many names cannot fill memory.</summary>
    void Sweep(long now)
    {
        foreach (var (account, failures) in accounts)
        {
            lock (failures)
            {
                Forget(failures, now);
                if (failures.Recent.Count == 0)
                    accounts.TryRemove(new KeyValuePair<string, Failures>(account, failures));
            }
        }
    }
}
