using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>Options a room is created with.</summary>
/// <param name="MaxPlayers">Members at most, 1 to <see cref="ProtocolLimits.MaxPlayersPerRoom"/>.</param>
/// <param name="IsOpen">Whether others may join.</param>
/// <param name="IsVisible">Whether the room appears in the lobby's room list.</param>
/// <param name="RemoveObjectsOfLeaver">Whether a leaving member's network objects are removed from the others.</param>
/// <param name="LateJoin">Whether the room stays open and listed once started, so that others may join it later.</param>
public sealed record RoomOptions(int MaxPlayers = 10, bool IsOpen = true, bool IsVisible = true, bool RemoveObjectsOfLeaver = true, bool LateJoin = false);

/// <summary>One entry of the lobby's room list; <paramref name="Started"/> marks a started room that takes latecomers.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, bool Started = false);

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
    IReadOnlyList<PlayerInfo> Players)
{
    /// <summary>The room takes latecomers after its start (see <see cref="RoomOptions.LateJoin"/>).</summary>
    public bool LateJoin { get; init; }

    /// <summary>Its members have started (see <see cref="SetRoomFlags.Started"/>).</summary>
    public bool Started { get; init; }

    /// <summary>The members the master muted, so a member that (re)joins knows them before the next mute.</summary>
    public IReadOnlyList<int> Muted { get; init; } = [];

    /// <summary>The members whose connection dropped and who may still come back (reconnecting).</summary>
    public IReadOnlyList<int> Away { get; init; } = [];
}
