namespace Varnelle.Rooms.Client;

/// <summary>Where a <see cref="RoomClient"/> stands with the service.</summary>
public enum RoomClientState
{
    /// <summary>Never connected in this run.</summary>
    Initial,
    Connecting,
    /// <summary>Connected to the server, in no lobby and no room.</summary>
    Connected,
    JoiningLobby,
    InLobby,
    /// <summary>A create or join request is on its way.</summary>
    JoiningRoom,
    InRoom,
    /// <summary>Asked to leave; the room is already gone locally.</summary>
    LeavingRoom,
    /// <summary>The connection ended or never came about; a new <see cref="RoomClient.Connect"/> may follow.</summary>
    Disconnected,
    /// <summary>The connection dropped in a room; the client waits for its next attempt to get back in.</summary>
    Reconnecting,
}
