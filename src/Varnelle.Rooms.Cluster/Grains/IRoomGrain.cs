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
    /// Brings a member back under its number on a new session, through any gateway (its own may have died): refused
    /// unless <paramref name="user"/> is the member's, the credential its current one, and its grace not over.
    /// </summary>
    Task<JoinAnswer> Rejoin(MemberTicket member, string user, RejoinTicket rejoin);

    /// <summary>
    /// Members' requests (calls, objects, flags, scenes, voice, and also renames and leaving), handled in the order
    /// the gateway numbered its batches. The answer says whether this activation holds the room (false: lost with
    /// its silo, so the batch was not handled). The gateway does not wait for it before sending the next batch; it
    /// sends a batch again whose call failed (the room handles each number once), and tells the senders of a batch
    /// the room never took that their requests were not delivered. A request of a session the room does not hold is
    /// dropped.
    /// </summary>
    /// <remarks>
    /// Interleaves: the room's work is done before the first wait, and the answer then only waits for the turn to
    /// leave the silo, which must not hold up the room's next batch.
    /// </remarks>
    [AlwaysInterleave]
    Task<bool> Submit(RequestBatch batch);

    /// <summary>
    /// Which of the sessions this activation does not hold (all of them when <paramref name="incarnation"/> is not
    /// this activation: the room was lost with its silo and started afresh).
    /// </summary>
    Task<long[]> NotHeld(long[] sessions, Guid incarnation);
}
