using Varnelle.Testing;

namespace Varnelle.Tests.Voice;

/// <summary>Waits in wall time for a condition about sound, stepping the devices meanwhile.</summary>
static class SoundWait
{
    public static void Until(Func<bool> condition, Action step, string what, Func<string>? describe = null)
    {
        // Reading the sound files is the costly part of a check: every 25th step (about 50 ms) is often enough.
        var steps = 0;
        FrameWait.Until(() => { step(); steps++; }, () => steps % 25 == 0 && condition(), what, FrameWait.Steps / 2, describe, pause: TimeSpan.FromMilliseconds(2));
    }
}
