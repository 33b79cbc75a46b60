namespace Varnelle.App.Platform.Rooms;

/// <summary>
/// Where the room service listens (UDP), as the settings or the embedded server give it; for a room cluster, the
/// gateway to connect to and the <see cref="Others"/> a member tries in turn when it has to get back into its room.
/// </summary>
public sealed record RoomServiceAddress(string Host, int Port)
{
    public const int DefaultPort = 7750;

    /// <summary>The cluster's other gateways, after the first.</summary>
    public IReadOnlyList<RoomServiceAddress> Others { get; init; } = [];

    /// <summary>"host:port" or a host alone for the default port; several, separated by commas, for a cluster's gateways.</summary>
    public static RoomServiceAddress Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Any(p => p.Length == 0))
            throw new FormatException($"\"{text}\" is not a list of room service addresses (host:port,host:port).");
        var all = parts.Select(One).ToArray();
        return all[0] with { Others = all[1..] };
    }

    static RoomServiceAddress One(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon < 0) return new RoomServiceAddress(text, DefaultPort);
        if (!int.TryParse(text[(colon + 1)..], out var port) || port is <= 0 or > 65535)
            throw new FormatException($"\"{text}\" is not a room service address (host:port).");
        return new RoomServiceAddress(text[..colon], port);
    }

    public override string ToString() => string.Join(",", new[] { $"{Host}:{Port}" }.Concat(Others.Select(o => o.ToString())));
}
