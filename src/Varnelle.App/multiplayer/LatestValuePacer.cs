namespace Varnelle.App.Multiplayer;

/// <summary>
/// Paces a stream of changes (a drag's positions, a pinch's scales) to at most <c>perSecond</c> calls a second:
/// the first change goes at once, later ones wait their turn, and only the latest value is sent. The room
/// service disconnects a member that sends faster than its limit, so a fast frame rate must not mean more calls.
/// </summary>
public sealed class LatestValuePacer(double perSecond)
{
    const double Slack = 1e-6;
    readonly double _interval = 1 / perSecond;
    double _nextDue = double.NegativeInfinity;

    public bool Pending { get; private set; }

    public void Changed() => Pending = true;

    /// <summary>Whether a change is waiting and may go now (always, when <paramref name="final"/>); taking it clears it.</summary>
    public bool Take(double now, bool final = false)
    {
        if (!Pending || (!final && now + Slack < _nextDue)) return false;
        Pending = false;
        // Kept on its schedule, so frames that do not fall on it still give the full rate; after a pause it starts anew.
        _nextDue = now - _nextDue < _interval ? _nextDue + _interval : now + _interval;
        return true;
    }
}
