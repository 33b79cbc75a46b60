using System.Diagnostics;

namespace Varnelle.Tests.Voice;

/// <summary>Waits in wall time for a condition about sound, stepping the devices meanwhile.</summary>
static class SoundWait
{
    public static void Until(Func<bool> condition, Action step, string what, Func<string>? describe = null)
    {
        var clock = Stopwatch.StartNew();
        TimeSpan? checkedAt = null;
        while (true)
        {
            // Reading the sound files is the costly part of a check: every 50 ms is often enough.
            if (checkedAt is null || clock.Elapsed - checkedAt > TimeSpan.FromMilliseconds(50))
            {
                checkedAt = clock.Elapsed;
                if (condition()) return;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new Xunit.Sdk.XunitException($"Waited 60 s for {what}" + (describe is null ? "" : "; " + describe()));
            step();
            Thread.Sleep(2);
        }
    }
}
