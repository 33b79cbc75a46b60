namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// One room, keyed by its name. One activation per name in the whole cluster, which is what keeps room names
/// unique: a create fails with "name taken" while the activation holds a room.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<JoinAnswer> Create(MemberTicket creator, RoomSettings settings);

    Task<JoinAnswer> Join(MemberTicket member);

    Task Leave(long session);

    Task Rename(long session, string nickname);

    /// <summary>A member's request (an encoded client message); false when the session is not in this room.</summary>
    Task<bool> Handle(long session, byte[] request);

    /// <summary>Whether this activation still holds the session; false once the room was lost with its silo.</summary>
    Task<bool> Holds(long session, Guid incarnation);
}
