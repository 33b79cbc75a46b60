using Orleans.Concurrency;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>The room list of one game version, the same for every gateway.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    [OneWay]
    Task Update(ListingEntry entry);

    /// <summary>Subscribes (or renews) a gateway and answers the whole list, so a gateway that missed changes catches up.</summary>
    Task<ListingEntry[]> Subscribe(int gateway, IGatewayObserver observer);
}
