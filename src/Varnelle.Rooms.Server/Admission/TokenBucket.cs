namespace Varnelle.Rooms.Server;

/// <summary>A rate limit: up to <c>burst</c> at once, refilled at <c>perSecond</c>. Time comes from the caller, in seconds.</summary>
internal sealed class TokenBucket(double perSecond, double burst)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private double _lastTime = double.NaN;

    public bool TryTake(double now)
    {
        if (!double.IsNaN(_lastTime))
            _tokens = Math.Min(_burst, _tokens + (now - _lastTime) * perSecond);
        _lastTime = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
