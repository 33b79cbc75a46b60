using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// One room's whole logic, fed one request at a time by its host and answering only through its
/// <see cref="IRoomOutput"/>. It holds no reference to connections, threads or the process it runs in, so the
/// same logic serves an in-process host and a host on a distributed runtime alike. Not thread-safe: the host
/// feeds it from one thread at a time.
/// </summary>
public interface IRoom
{
    string Name { get; }

    int PlayerCount { get; }

    int MaxPlayers { get; }

    bool IsOpen { get; }

    bool IsVisible { get; }

    /// <summary>Its members started it (a room that takes latecomers is listed as started).</summary>
    bool IsStarted { get; }

    bool IsEmpty => PlayerCount == 0;

    /// <summary>Listed in the lobby: visible and open.</summary>
    bool IsListed => IsOpen && IsVisible;

    bool Contains(SessionId session);

    /// <summary>Adds the session as the next actor. On success the joiner gets the room's snapshot and the others a notice.</summary>
    RoomFailure Join(SessionId session, string nickname, bool asCreator);

    /// <summary>Removes the member (a goodbye or a vanished connection alike) and tells the others.</summary>
    void Leave(SessionId session);

    /// <summary>Brings a member that dropped back under its number (see <see cref="Room.Rejoin"/>).</summary>
    RoomFailure Rejoin(SessionId session, string user, RejoinRoom request, out string problem);

    /// <summary>The member's connection vanished without a goodbye: it is away for the grace period.</summary>
    void Drop(SessionId session);

    /// <summary>Members away past the grace period leave for good.</summary>
    void ExpireAway();

    bool HasAwayMembers { get; }

    void Rename(SessionId session, string nickname);

    /// <summary>Handles a request of a member that acts in the room: calls, objects, flags, scenes, voice.</summary>
    void Handle(SessionId session, ClientMessage message);

    /// <summary>The room's state as it stands, for a host that keeps it (see <see cref="RoomState"/>).</summary>
    RoomState Save();
}
