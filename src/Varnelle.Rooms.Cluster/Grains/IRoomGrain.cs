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
    /// Members' requests (encoded client messages: calls, objects, flags, scenes, voice, and also renames and
    /// leaving), handled in order as one turn. Answers, per request, whether the session was in this room.
    /// </summary>
    Task<bool[]> HandleMany(long[] sessions, byte[][] requests);

    /// <summary>
    /// Which of the sessions this activation does not hold (all of them when <paramref name="incarnation"/> is not
    /// this activation: the room was lost with its silo and started afresh).
    /// </summary>
    Task<long[]> NotHeld(long[] sessions, Guid incarnation);
}
