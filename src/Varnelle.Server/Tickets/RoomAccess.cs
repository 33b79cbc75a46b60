using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Server.Sessions;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Tickets;

/// <summary>
/// Who may enter the room service. A login's session token buys a short-lived room ticket and session secret
/// whenever the app connects. The room service checks the ticket with the same key, so it admits only users
/// with a live session here, under their own names.
/// </summary>
public sealed class RoomAccess
{
    readonly RoomAccessSettings settings;
    readonly TimeProvider clock;
    readonly LoginSessions sessions;
    readonly RoomTickets tickets;

    public RoomAccess(ServerSettings server, IConfiguration configuration, LoginSessions sessions, TimeProvider clock)
    {
        settings = configuration.GetSection("Rooms").Get<RoomAccessSettings>() ?? new();
        this.clock = clock;
        this.sessions = sessions;
        Key = KeyFiles.Load(settings.TicketKey, "Rooms:TicketKey", server.DataDir, "room-ticket.key");
        tickets = new RoomTickets(Key);
    }

    /// <summary>The signing key, which the room service of this process checks tickets with.</summary>
    public byte[] Key { get; }

    /// <summary>A fresh ticket for the user of a live session; null for anything else.</summary>
    public async Task<RoomCredentials?> TicketForAsync(string sessionToken) =>
        await sessions.UserOfAsync(sessionToken) is { } user
            ? tickets.Issue(user.Username, clock.GetUtcNow() + settings.TicketLifetime)
            : null;
}
