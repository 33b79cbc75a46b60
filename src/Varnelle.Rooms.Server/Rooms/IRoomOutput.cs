using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Where a room's effects go. The room never touches a socket: the host behind this interface knows where each
/// session is connected (this process, or another node) and how to reach it.
/// </summary>
public interface IRoomOutput
{
    /// <summary>Sends <paramref name="message"/> to each of <paramref name="recipients"/> except <paramref name="except"/>.</summary>
    void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true);

    void Send(SessionId recipient, ServerMessage message);

    /// <summary>Sends a message encoded already (an entry of the room's log).</summary>
    void SendEncoded(SessionId recipient, ReadOnlySpan<byte> message) => Send(recipient, ServerMessage.Decode(message));

    /// <summary>As <see cref="Send(IReadOnlyList{SessionId}, SessionId?, ServerMessage, bool)"/>, reliably, for a message encoded already (a call the room just logged).</summary>
    void SendEncoded(IReadOnlyList<SessionId> recipients, SessionId? except, ReadOnlySpan<byte> message) =>
        Send(recipients, except, ServerMessage.Decode(message));

    /// <summary>
    /// A call joined the room's log; it is sent on only after this returns, so a host that keeps rooms on disk writes
    /// it here and no member ever holds a call that a restarted service lacks.
    /// </summary>
    void Logged(IRoom room, RoomLog.Entry entry)
    {
    }

    /// <summary>A member got a new rejoin credential; it is sent to the member only after this returns (see <see cref="Logged"/>).</summary>
    void CredentialIssued(IRoom room)
    {
    }

    /// <summary>The room's entry in the lobby's room list may have changed (count, flags, or the room emptied).</summary>
    void ListingChanged(IRoom room);
}
