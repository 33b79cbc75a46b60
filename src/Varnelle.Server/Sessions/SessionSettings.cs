namespace Varnelle.Server.Sessions;

/// <summary>How long a login's session lasts: it ends when unused for the idle limit, and at the absolute limit in any case.</summary>
public sealed class SessionSettings
{
    public TimeSpan IdleLimit { get; set; } = TimeSpan.FromDays(7);
    public TimeSpan AbsoluteLimit { get; set; } = TimeSpan.FromDays(30);
}
