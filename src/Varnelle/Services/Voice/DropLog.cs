using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// Says in the log why voice frames were left out, without letting a flood of bad frames flood the
/// log: each reason is logged the 1st, 10th, 100th, ... time. Any thread.
/// </summary>
sealed class DropLog(ILogger log)
{
    readonly ConcurrentDictionary<string, long> _counts = new();

    public void Dropped(string what, string reason)
    {
        var n = _counts.AddOrUpdate(what + "\n" + reason, 1, (_, c) => c + 1);
        if (IsPowerOfTen(n)) log.LogInformation("Voice: dropped {Reason} for {What} ({Count} so far)", reason, what, n);
    }

    static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
