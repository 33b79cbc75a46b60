using Orleans.Concurrency;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>The way back from the grains to a gateway: messages for its sessions, and room-list changes.</summary>
public interface IGatewayObserver : IGrainObserver
{
    /// <summary>
    /// Messages of one room turn, in the order the room sent them. Observer calls may arrive out of order, so each
    /// room activation numbers its turns per gateway (from 1) and the gateway puts them back in order.
    /// </summary>
    [OneWay]
    Task Deliver(Guid stream, long sequence, Delivery[] deliveries);

    [OneWay]
    Task ListingsChanged(ListingEntry[] changes);
}
