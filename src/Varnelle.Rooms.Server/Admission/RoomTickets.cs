using System.Security.Cryptography;
using System.Text;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Room tickets: the back end issues one to a logged-in user, the room service admits its holder as that user. The
/// session secret is derived from the ticket under the same key, so the back end hands it to the client over its
/// own connection and the room service recomputes it: it never crosses the room service's network.
/// </summary>
public sealed class RoomTickets
{
    private readonly SignedToken _tickets;
    private readonly byte[] _secretKey;

    /// <param name="key">The signing key the back end and the room service share (at least 32 bytes).</param>
    public RoomTickets(ReadOnlySpan<byte> key)
    {
        _tickets = new SignedToken(key, "room-ticket");
        _secretKey = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes("varnelle-room-session-secret"));
    }

    public RoomCredentials Issue(string user, DateTimeOffset expires)
    {
        var ticket = _tickets.Create(user, expires);
        return new RoomCredentials(user, ticket, SecretOf(ticket));
    }

    /// <summary>The user and session secret of a genuine, unexpired ticket; null for anything else.</summary>
    public (string User, byte[] Secret)? Read(ReadOnlySpan<byte> ticket, DateTimeOffset now) =>
        _tickets.Read(ticket, now) is { } user ? (user, SecretOf(ticket)) : null;

    private byte[] SecretOf(ReadOnlySpan<byte> ticket) => HMACSHA256.HashData(_secretKey, ticket);
}
