namespace Varnelle.Rooms.Server;

/// <summary>
/// At most one log line per interval for one kind of event; the events in between are counted and the count goes
/// on the next line, so a flood leaves a few lines that say how big it was. Time comes from the caller, in seconds.
/// </summary>
internal sealed class LogThrottle(double intervalSeconds = 1)
{
    private double _last = double.NegativeInfinity;
    private int _suppressed;

    /// <summary>True when a line may be written now; <paramref name="suppressed"/> is how many were held back before it.</summary>
    public bool TryTake(double now, out int suppressed)
    {
        if (now - _last >= intervalSeconds)
        {
            _last = now;
            suppressed = _suppressed;
            _suppressed = 0;
            return true;
        }
        _suppressed++;
        suppressed = 0;
        return false;
    }
}
