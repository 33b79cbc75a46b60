namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>What the gateway's room side needs of its connections: sending encoded messages to its own sessions.</summary>
public interface IGatewayTransport
{
    void Send(long session, ReadOnlySpan<byte> message, bool reliable);
}
