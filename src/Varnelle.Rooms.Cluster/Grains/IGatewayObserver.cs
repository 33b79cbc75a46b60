using Orleans.Concurrency;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>The way back from the grains to a gateway: messages for its sessions, and room-list changes.</summary>
public interface IGatewayObserver : IGrainObserver
{
    /// <summary>
    /// Room turns for this gateway's sessions, gathered by a silo while its previous delivery was on the way; each
    /// turn's messages are in the order the room sent them. Answered, so a silo sends its next batch only after this one.
    /// </summary>
    Task Deliver(RoomTurn[] turns);

    [OneWay]
    Task ListingsChanged(ListingEntry[] changes);
}
