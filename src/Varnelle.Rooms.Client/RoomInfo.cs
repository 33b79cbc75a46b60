namespace Varnelle.Rooms.Client;

/// <summary>The room the client is in, as it currently stands.</summary>
public sealed class RoomInfo
{
    private readonly RoomClient _client;

    internal RoomInfo(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, bool removeObjectsOfLeaver, string scene)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        RemoveObjectsOfLeaver = removeObjectsOfLeaver;
        Scene = scene;
    }

    public string Name { get; }

    public int PlayerCount => _client.Players.Count;

    public int MaxPlayers { get; }

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    public bool RemoveObjectsOfLeaver { get; }

    /// <summary>The room takes latecomers after its start.</summary>
    public bool LateJoin { get; internal init; }

    /// <summary>The room had started when this client joined it: a latecomer.</summary>
    public bool StartedBeforeJoin { get; internal init; }

    /// <summary>The room's members have started (as far as this client knows: it marked it so, or found it so).</summary>
    public bool Started { get; internal set; }

    /// <summary>The scene the master last loaded for the room, or empty.</summary>
    public string Scene { get; internal set; }
}
