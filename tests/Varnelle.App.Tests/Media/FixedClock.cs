namespace Varnelle.App.Tests.Media;

/// <summary>A clock that stands still at a chosen local time, in a zone without daylight saving.</summary>
sealed class FixedClock(DateTime local) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(local, DateTimeKind.Utc));
}
