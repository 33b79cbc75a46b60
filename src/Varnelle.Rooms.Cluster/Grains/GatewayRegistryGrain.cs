/*
 * Records when each gateway number was last claimed or renewed, and derives from that age whether
 * the number is taken and its gateway alive.
 */
namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>Gateway leases, kept in memory: after a restart the registry waits one lease for every gateway to renew.</summary>
internal sealed class GatewayRegistryGrain : Grain, IGatewayRegistryGrain
{
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(4);

    private readonly Dictionary<int, DateTime> _renewed = [];
    private readonly DateTime _activated = DateTime.UtcNow;

    public Task<bool> Claim(int gateway)
    {
        var now = DateTime.UtcNow;
        if (_renewed.TryGetValue(gateway, out var renewed) && now - renewed < Lease)
            return Task.FromResult(false);
        _renewed[gateway] = now;
        return Task.FromResult(true);
    }

    /// <summary>
    /// Needs no earlier claim, so a gateway known before a restart is entered again by its next
    /// renewal.
    /// </summary>
    public Task Renew(int gateway)
    {
        _renewed[gateway] = DateTime.UtcNow;
        return Task.CompletedTask;
    }

    public Task<int[]?> Alive()
    {
        var now = DateTime.UtcNow;
        if (now - _activated < Lease)
            return Task.FromResult<int[]?>(null);
        // The array ends the query before the loop changes the dictionary; a lease exactly 4
        // seconds old has run out, as in Claim.
        foreach (int gone in _renewed.Where(g => now - g.Value >= Lease).Select(g => g.Key).ToArray())
            _renewed.Remove(gone);
        return Task.FromResult<int[]?>(_renewed.Keys.ToArray());
    }
}
