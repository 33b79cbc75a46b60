using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Server.Accounts;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Tickets;

/// <summary>
/// Who may enter the room service. A login hands the app a room token (signed, naming the user, long-lived); the app
/// trades it for a short-lived room ticket and session secret whenever it connects. The room service checks the
/// ticket with the same key, so it admits only users who logged in here, under their own names.
/// </summary>
public sealed class RoomAccess
{
    readonly RoomAccessSettings settings;
    readonly TimeProvider clock;
    readonly SignedToken tokens;
    readonly RoomTickets tickets;

    public RoomAccess(ServerSettings server, IConfiguration configuration, TimeProvider clock)
    {
        settings = configuration.GetSection("Rooms").Get<RoomAccessSettings>() ?? new();
        this.clock = clock;
        Key = KeyFiles.Load(settings.TicketKey, "Rooms:TicketKey", server.DataDir, "room-ticket.key");
        tokens = new SignedToken(Key, "room-token");
        tickets = new RoomTickets(Key);
    }

    /// <summary>The signing key, which the room service of this process checks tickets with.</summary>
    public byte[] Key { get; }

    public string NewToken(string username) => SecretCodes.Base64Url(tokens.Create(username, clock.GetUtcNow() + settings.TokenLifetime));

    /// <summary>A fresh ticket for the user of a genuine, unexpired room token; null for anything else.</summary>
    public RoomCredentials? TicketFor(string token)
    {
        var bytes = FromBase64Url(token);
        return bytes is not null && tokens.Read(bytes, clock.GetUtcNow()) is { } user
            ? tickets.Issue(user, clock.GetUtcNow() + settings.TicketLifetime)
            : null;
    }

    static byte[]? FromBase64Url(string text)
    {
        if (text.Length is 0 or > 1024)
            return null;
        var base64 = text.Replace('-', '+').Replace('_', '/');
        base64 += new string('=', (4 - base64.Length % 4) % 4);
        var buffer = new byte[base64.Length];
        return Convert.TryFromBase64String(base64, buffer, out int written) ? buffer[..written] : null;
    }
}
