namespace Varnelle.App.Platform.Rooms;

/// <summary>Where the room service listens (UDP), as the settings or the embedded server give it.</summary>
public sealed record RoomServiceAddress(string Host, int Port)
{
    public const int DefaultPort = 7750;

    /// <summary>"host:port", or a host alone for the default port.</summary>
    public static RoomServiceAddress Parse(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon < 0) return new RoomServiceAddress(text, DefaultPort);
        if (!int.TryParse(text[(colon + 1)..], out var port) || port is <= 0 or > 65535)
            throw new FormatException($"\"{text}\" is not a room service address (host:port).");
        return new RoomServiceAddress(text[..colon], port);
    }

    public override string ToString() => $"{Host}:{Port}";
}
