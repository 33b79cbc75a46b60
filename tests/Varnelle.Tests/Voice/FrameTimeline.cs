using Varnelle.Desktop.Services.Voice;

namespace Varnelle.Tests.Voice;

/// <summary>
/// A voice stream's frames as they reached a receiver: each frame's number and its arrival time. Built from a
/// sender's steady 20 ms (a clock that may drift) and a network's delay, jitter, stalls and losses, with a
/// fixed seed, so the same timeline comes every run.
/// </summary>
sealed class FrameTimeline
{
    public const double TickMs = 20;
    readonly List<(double At, int Frame)> _arrivals = new();

    FrameTimeline(IEnumerable<(double At, int Frame)> arrivals) => _arrivals.AddRange(arrivals.OrderBy(a => a.At));

    public IReadOnlyList<(double At, int Frame)> Arrivals => _arrivals;

    /// <summary>
    /// <paramref name="seconds"/> of frames sent every 20 ms of a clock <paramref name="drift"/> fast (0.001 is
    /// 0.1 %), arriving 30 ms later plus up to <paramref name="jitterMs"/> at random.
    /// </summary>
    public static FrameTimeline Sent(double seconds, double jitterMs = 10, double drift = 0, int seed = 1)
    {
        var random = new Random(seed);
        var count = (int)(seconds * 1000 / TickMs * (1 + drift));
        return new(Enumerable.Range(0, count).Select(n => (n * TickMs / (1 + drift) + 30 + random.NextDouble() * jitterMs, n)));
    }

    /// <summary>Nothing gets through from <paramref name="atMs"/> for <paramref name="forMs"/>; then all that waited arrives at once.</summary>
    public FrameTimeline Stalled(double atMs, double forMs) =>
        new(_arrivals.Select(a => a.At >= atMs && a.At < atMs + forMs ? (atMs + forMs, a.Frame) : a));

    /// <summary>The frames the filter picks never arrive.</summary>
    public FrameTimeline Losing(Func<int, bool> lost) => new(_arrivals.Where(a => !lost(a.Frame)));

    /// <summary>
    /// Plays the timeline into a jitter buffer: frames are pushed as they arrive and one slot is pulled every
    /// 20 ms of the receiver's clock; every tick is written down.
    /// </summary>
    public IReadOnlyList<Tick> Play(JitterBuffer buffer)
    {
        var ticks = new List<Tick>();
        var next = 0;
        var end = _arrivals[^1].At + 500;
        for (var t = 0.0; t < end; t += TickMs)
        {
            for (; next < _arrivals.Count && _arrivals[next].At <= t; next++)
                buffer.Push((ushort)_arrivals[next].Frame, BitConverter.GetBytes(_arrivals[next].Frame));
            var waiting = buffer.Count;
            var slot = buffer.Pull();
            ticks.Add(new Tick(t, slot.Kind, slot.Packet is { } p ? BitConverter.ToInt32(p) : null, slot.NextPacket is not null, waiting));
        }
        return ticks;
    }

    /// <summary>One pull: what it gave, which frame, whether the next frame was at hand to rebuild a missing one, and how many waited.</summary>
    public readonly record struct Tick(double At, JitterSlotKind Kind, int? Frame, bool NextAtHand, int Waiting);
}
