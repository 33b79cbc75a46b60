using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>Carries room and lobby messages to sessions, encoding each message once for all its recipients.</summary>
internal sealed class SessionOutput(ISessionLink link, RoomDirectory directory) : IRoomOutput
{
    private readonly WireWriter _writer = new(1024);

    /// <summary>Where the rooms are kept across a restart, once the host has opened it; none when they are not kept.</summary>
    public RoomFiles? Files { get; set; }

    public void Logged(IRoom room, RoomLog.Entry entry) => Files?.Append(room, entry);

    public void CredentialIssued(IRoom room) => Files?.Save(room);

    public void Send(SessionId recipient, ServerMessage message)
    {
        Encode(message);
        link.Send(recipient, _writer.WrittenSpan, reliable: true);
    }

    public void SendEncoded(SessionId recipient, ReadOnlySpan<byte> message) => link.Send(recipient, message, reliable: true);

    public void Send(IReadOnlyList<SessionId> recipients, SessionId? except, ServerMessage message, bool reliable = true)
    {
        if (recipients.Count == 0)
            return;
        Encode(message);
        SendToAll(recipients, except, _writer.WrittenSpan, reliable);
    }

    public void SendEncoded(IReadOnlyList<SessionId> recipients, SessionId? except, ReadOnlySpan<byte> message) =>
        SendToAll(recipients, except, message, reliable: true);

    private void SendToAll(IReadOnlyList<SessionId> recipients, SessionId? except, ReadOnlySpan<byte> message, bool reliable)
    {
        for (int i = 0; i < recipients.Count; i++)
        {
            if (recipients[i] != except)
                link.Send(recipients[i], message, reliable);
        }
    }

    public void ListingChanged(IRoom room) => directory.MarkChanged(room.Name);

    private void Encode(ServerMessage message)
    {
        _writer.Reset();
        message.Encode(_writer);
    }
}
