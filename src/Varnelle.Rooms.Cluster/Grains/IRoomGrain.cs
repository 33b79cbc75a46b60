using Orleans.Concurrency;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// One room, keyed by its name. One activation per name in the whole cluster, which is what keeps room names
/// unique: a create fails with "name taken" while the activation holds a room.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinAnswer> Create(MemberTicket creator, RoomSettings settings);

    Task<JoinAnswer> Join(MemberTicket member);

    /// <summary>
    /// Members' requests (calls, objects, flags, scenes, voice, and also renames and leaving), handled in the order
    /// the gateway numbered its batches. Not answered: a request of a session the room does not hold is dropped, and
    /// the gateway learns of a lost room from <see cref="NotHeld"/>.
    /// </summary>
    [OneWay]
    Task Submit(RequestBatch batch);

    /// <summary>
    /// Which of the sessions this activation does not hold (all of them when <paramref name="incarnation"/> is not
    /// this activation: the room was lost with its silo and started afresh).
    /// </summary>
    Task<long[]> NotHeld(long[] sessions, Guid incarnation);
}
