namespace Varnelle.Rooms.Protocol;

/// <summary>Why a transport's connection ended, as either side's transport reports it.</summary>
public enum ConnectionEnd
{
    /// <summary>The other side said goodbye.</summary>
    Closed,
    /// <summary>This side said goodbye.</summary>
    ClosedHere,
    /// <summary>The other side fell silent for longer than the timeout.</summary>
    TimedOut,
    /// <summary>The connection was never made: nobody answered.</summary>
    Unreachable,
    /// <summary>The other side refused the connection (its reason comes with it).</summary>
    Refused,
    Other,
}
