namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// The room list of one game version. Rooms report their listing as it changes; changes go out to the subscribed
/// gateways gathered per interval, as a single service sends them to its lobby members.
/// </summary>
internal sealed class LobbyGrain : Grain, ILobbyGrain
{
    private static readonly TimeSpan PushInterval = TimeSpan.FromMilliseconds(100);
    // A gateway that has not renewed its subscription for this long is dropped.
    private static readonly TimeSpan SubscriptionLease = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, ListingEntry> _listed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ListingEntry> _changed = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (IGatewayObserver Observer, DateTime Renewed)> _subscribers = [];

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(Push, new GrainTimerCreationOptions(PushInterval, PushInterval) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task Update(ListingEntry entry)
    {
        bool known = _listed.TryGetValue(entry.Name, out var previous);
        if (entry.Listed && entry.PlayerCount > 0)
        {
            if (known && previous == entry)
                return Task.CompletedTask;
            _listed[entry.Name] = entry;
        }
        else if (!_listed.Remove(entry.Name))
        {
            return Task.CompletedTask;
        }
        _changed[entry.Name] = entry;
        return Task.CompletedTask;
    }

    public Task<ListingEntry[]> Subscribe(int gateway, IGatewayObserver observer)
    {
        _subscribers[gateway] = (observer, DateTime.UtcNow);
        return Task.FromResult(_listed.Values.ToArray());
    }

    private Task Push()
    {
        var now = DateTime.UtcNow;
        foreach (var gateway in _subscribers.Where(s => now - s.Value.Renewed > SubscriptionLease).Select(s => s.Key).ToArray())
            _subscribers.Remove(gateway);
        if (_changed.Count == 0)
            return Task.CompletedTask;
        var changes = _changed.Values.ToArray();
        _changed.Clear();
        foreach (var (observer, _) in _subscribers.Values)
            _ = observer.ListingsChanged(changes);
        return Task.CompletedTask;
    }
}
