using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// Sessions are numbered by each gateway on its own; the gateway's number in the high bits keeps them unique
/// across the cluster and tells a room which gateway to send a member's messages to.
/// </summary>
public static class ClusterSessions
{
    private const int GatewayShift = 40;

    /// <summary>Gateway numbers are 1 to this; 0 is never a gateway.</summary>
    public const int MaxGateway = (1 << 22) - 1;

    public static SessionId Make(int gateway, long local) => new(((long)gateway << GatewayShift) | (local & ((1L << GatewayShift) - 1)));

    public static int GatewayOf(SessionId session) => (int)(session.Value >> GatewayShift);

    public static int GatewayOf(long session) => (int)(session >> GatewayShift);

    /// <summary>
    /// A session's request with no message in a batch to its room: the connection vanished without a goodbye, so the
    /// member is away for the grace period (it may come back through any gateway), not gone.
    /// </summary>
    public static ReadOnlySpan<byte> Vanished => [];
}
