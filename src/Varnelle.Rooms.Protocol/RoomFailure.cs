namespace Varnelle.Rooms.Protocol;

/// <summary>Why the service refused a connection or an operation. Values travel on the wire; never renumber.</summary>
public enum RoomFailure : byte
{
    None = 0,
    ProtocolMismatch = 1,
    GameVersionMismatch = 2,
    ServerFull = 3,
    InvalidNickname = 4,
    InvalidRoomName = 5,
    RoomNameTaken = 6,
    RoomFull = 7,
    RoomClosed = 8,
    RoomNotFound = 9,
    AlreadyInRoom = 10,
    NotInRoom = 11,
    InvalidRoomOptions = 12,
    TooManyRooms = 13,
    InvalidArguments = 14,
    UnknownView = 15,
    NotOwner = 16,
    ViewTaken = 17,
    TooManyObjects = 18,
    NotMaster = 19,
    RateLimited = 20,
    MalformedMessage = 21,
    NotInLobby = 22,
    /// <summary>No valid ticket: missing, forged, expired, or not signed with the session secret.</summary>
    NotAuthenticated = 23,
    /// <summary>The ticket's user has as many sessions as one user may hold.</summary>
    TooManySessions = 24,
    /// <summary>A rejoin whose credential is not the member's current one: forged, replayed, expired, or another user's.</summary>
    RejoinRefused = 25,
    /// <summary>The room's log is at its byte limit: the call was not relayed.</summary>
    RoomLogFull = 26,
    /// <summary>The room's master removed this user from the room: it cannot join or rejoin it.</summary>
    Removed = 27,
}
