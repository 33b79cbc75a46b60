using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>
/// Holds reliable messages back to the service's rate limit, in order: up to a burst at once, then as the allowance
/// refills. What the service would drop waits here instead; a full queue refuses the next message.
/// </summary>
internal sealed class SendPacer(double perSecond, double burstSize, int maxQueued)
{
    private readonly Queue<byte[]> _waiting = new();
    private readonly double _burst = burstSize;
    private double _allowance = burstSize;
    private double _lastMs = double.NaN;

    public int Waiting => _waiting.Count;

    /// <summary>True when <paramref name="message"/> may leave now; else it is queued, or refused (false, false) when the queue is full.</summary>
    public (bool SendNow, bool Accepted) Offer(ReadOnlySpan<byte> message, double nowMs)
    {
        Refill(nowMs);
        if (_waiting.Count == 0 && _allowance >= 1)
        {
            _allowance -= 1;
            return (true, true);
        }
        if (_waiting.Count >= maxQueued)
            return (false, false);
        _waiting.Enqueue(message.ToArray());
        return (false, true);
    }

    /// <summary>The next queued message whose turn has come, or null.</summary>
    public byte[]? TakeDue(double nowMs)
    {
        Refill(nowMs);
        if (_waiting.Count == 0 || _allowance < 1)
            return null;
        _allowance -= 1;
        return _waiting.Dequeue();
    }

    public void Clear() => _waiting.Clear();

    private void Refill(double nowMs)
    {
        if (!double.IsNaN(_lastMs))
            _allowance = Math.Min(_burst, _allowance + (nowMs - _lastMs) / 1000 * perSecond);
        _lastMs = nowMs;
    }

    public static SendPacer For(RoomClientOptions options) =>
        new(options.MessagesPerSecond, options.MessageBurst, options.MaxQueuedMessages);
}
