using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>Options a room is created with.</summary>
/// <param name="MaxPlayers">Members at most, 1 to <see cref="ProtocolLimits.MaxPlayersPerRoom"/>.</param>
/// <param name="IsOpen">Whether others may join.</param>
/// <param name="IsVisible">Whether the room appears in the lobby's room list.</param>
/// <param name="RemoveObjectsOfLeaver">Whether a leaving member's network objects are removed from the others.</param>
public sealed record RoomOptions(int MaxPlayers = 10, bool IsOpen = true, bool IsVisible = true, bool RemoveObjectsOfLeaver = true);

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers);

/// <summary>A member of a room as the wire names it.</summary>
public sealed record PlayerInfo(int ActorNumber, string Nickname);

/// <summary>A network object: an instance of a named template that every member holds a copy of.</summary>
public sealed record NetworkObjectInfo(int ViewNumber, int OwnerActor, string Template, Vector3 Position, Quaternion Rotation, byte Group);

/// <summary>
/// What a member learns about a room when it enters it. The room's network objects follow as separate
/// <see cref="ObjectInstantiated"/> messages, so that no message grows with the number of objects.
/// </summary>
public sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool RemoveObjectsOfLeaver,
    int LocalActor,
    int MasterActor,
    string Scene,
    IReadOnlyList<PlayerInfo> Players);
