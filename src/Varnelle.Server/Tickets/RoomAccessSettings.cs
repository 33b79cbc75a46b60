namespace Varnelle.Server.Tickets;

/// <summary>The settings under "Rooms" that say who may enter the room service.</summary>
public sealed class RoomAccessSettings
{
    /// <summary>Key (Base64, at least 32 bytes) that room tickets are signed with; empty: a key file in the data folder.</summary>
    public string TicketKey { get; set; } = "";

    /// <summary>How long a ticket may be used to connect; it is checked only when connecting.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromMinutes(5);
}
