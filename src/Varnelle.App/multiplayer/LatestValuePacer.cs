namespace Varnelle.App.Multiplayer;

/// <summary>
/// Paces a stream of changes (a drag's positions, a pinch's scales) to at most <c>perSecond</c> calls a second:
/// the first change goes at once, later ones wait their turn, and only the latest value is sent. The room
/// service disconnects a member that sends faster than its limit, so a fast frame rate must not mean more calls.
/// </summary>
public sealed class LatestValuePacer(double perSecond)
{
    readonly double _interval = 1 / perSecond;
    double _lastSent = double.NegativeInfinity;

    public bool Pending { get; private set; }

    public void Changed() => Pending = true;

    /// <summary>Whether a change is waiting and may go now (always, when <paramref name="final"/>); taking it clears it.</summary>
    public bool Take(double now, bool final = false)
    {
        if (!Pending || (!final && now - _lastSent < _interval)) return false;
        Pending = false;
        _lastSent = now;
        return true;
    }
}
