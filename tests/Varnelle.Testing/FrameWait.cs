using Xunit.Sdk;

namespace Varnelle.Testing;

/// <summary>
/// The one wait of the tests: step (a frame of every device, a poll of every client), check, and between steps give
/// the threads doing outside work (a transport, a server, a decoder) up to a millisecond, or less when
/// <c>wake</c> says work has arrived. A wait is bounded by a number of steps, not by the clock.
/// </summary>
public static class FrameWait
{
    /// <summary>Steps a wait runs before it fails: outside work gets a minute on an idle machine and more on a busy one.</summary>
    public const int Steps = 60_000;
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(1);
    static readonly ManualResetEventSlim Never = new(false);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; fails after <paramref name="steps"/> steps, saying what
    /// <paramref name="state"/> says. <paramref name="pause"/> is longer than a millisecond where the condition
    /// is costly to check (files another process writes).
    /// </summary>
    public static void Until(Action step, Func<bool> condition, string what, int steps = Steps, Func<string>? state = null,
        Func<TimeSpan, bool>? wake = null, TimeSpan? pause = null)
    {
        // The condition is checked once a step: some ask another device, or read files.
        for (var i = 0; !condition(); i++)
        {
            if (i >= steps) throw new XunitException($"Waited {steps} steps for {what}" + (state is null ? "." : $"; {state()}."));
            step();
            Between(wake, pause ?? Pause);
        }
    }

    /// <summary>Waits for work of other threads or processes alone, with nothing to step.</summary>
    public static void Until(Func<bool> condition, string what, int steps = Steps, TimeSpan? pause = null) =>
        Until(static () => { }, condition, what, steps, pause: pause);

    /// <summary>Takes <paramref name="steps"/> steps, pausing between them: for checks that something did NOT happen.</summary>
    public static void For(Action step, int steps, Func<TimeSpan, bool>? wake = null)
    {
        for (var i = 0; i < steps; i++)
        {
            step();
            Between(wake, Pause);
        }
    }

    static void Between(Func<TimeSpan, bool>? wake, TimeSpan pause)
    {
        if (wake is not null) wake(pause);
        else Never.Wait(pause);
    }
}
