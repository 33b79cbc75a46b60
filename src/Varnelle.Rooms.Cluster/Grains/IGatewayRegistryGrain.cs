namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// Which gateways are alive. Gateways renew a lease every second; rooms evict the members of a gateway whose lease
/// ran out, as they would a client that timed out.
/// </summary>
public interface IGatewayRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>Takes the number for a new gateway; false when another gateway holds it.</summary>
    Task<bool> Claim(int gateway);

    Task Renew(int gateway);

    /// <summary>The gateways alive now; null while the registry has not yet heard from all of them after a restart.</summary>
    Task<int[]?> Alive();
}
