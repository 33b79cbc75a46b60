namespace Varnelle.Rooms.Client;

public sealed class RoomClientOptions
{
    /// <summary>A server silent for this long counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>How long a connection attempt may take before <see cref="RoomClient.ConnectionFailed"/>.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;
}
