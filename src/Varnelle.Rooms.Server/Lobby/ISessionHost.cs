using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Where admitted sessions stand and what their requests do: the lobby and rooms of this process
/// (<see cref="RoomHost"/>), or those of a cluster of nodes. The room server feeds it one request at a time,
/// under its lock; the host answers through the <see cref="ISessionLink"/> it was made with.
/// </summary>
public interface ISessionHost
{
    int RoomCount { get; }

    /// <summary>The identity of the <paramref name="number"/>-th connection of this server, unique wherever rooms are held.</summary>
    SessionId NewSession(long number) => new(number);

    /// <summary>An admitted session arrives, in no lobby and no room.</summary>
    void Add(SessionId session, string nickname);

    /// <summary>A session is gone (a goodbye or a vanished connection alike): it leaves its room and the lobby.</summary>
    void Remove(SessionId session);

    /// <summary>A session's connection vanished without a goodbye: where rooms keep such members for a while, it is away.</summary>
    void Lost(SessionId session) => Remove(session);

    /// <summary>Called periodically: members away past their grace period leave for good.</summary>
    void ExpireAway()
    {
    }

    void Handle(SessionId session, ClientMessage message);

    /// <summary>Called as the service starts: brings back the rooms a host keeps across a restart.</summary>
    void Restore()
    {
    }

    /// <summary>Called periodically: sends room-list changes to lobby members.</summary>
    void PublishRoomListChanges();

    void Clear();
}
