using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// What one room turn sent to one gateway: its messages packed by <see cref="PackedBatchWriter"/>, and the sessions
/// that left the room in the turn (each was sent its <c>RoomLeft</c> among the messages). Each room activation
/// (<see cref="Stream"/>) numbers its turns per gateway from 1, so the gateway can put them in order even when they
/// come by different routes.
/// </summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking]
public sealed record RoomTurn([property: Id(0)] Guid Stream, [property: Id(1)] long Sequence, [property: Id(2)] byte[] Deliveries, [property: Id(3)] long[] Left);

/// <summary>
/// Requests of a gateway's members for one room, packed by <see cref="PackedBatchWriter"/> (one session each), in
/// the order they came. A gateway numbers the batches of each of its channels to a room from 1, and the room
/// handles them in that order. <see cref="Incarnation"/> is the room's activation the members joined: a room made
/// again under the same name takes none of the requests meant for the one that was lost. <see cref="Since"/> is the
/// channel's first batch not yet answered: the room handled all before it, so a room that came back on another silo
/// starts the channel there.
/// </summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking]
public sealed record RequestBatch(
    [property: Id(0)] Guid Channel, [property: Id(1)] long Sequence, [property: Id(2)] byte[] Requests, [property: Id(3)] Guid Incarnation,
    [property: Id(4)] long Since);

/// <summary>A room's line in the lobby's list; <see cref="Listed"/> false takes it off. <see cref="Started"/> marks a started room that takes latecomers.</summary>
[GenerateSerializer, Immutable]
public sealed record ListingEntry(
    [property: Id(0)] string Name, [property: Id(1)] int PlayerCount, [property: Id(2)] int MaxPlayers, [property: Id(3)] bool Listed,
    [property: Id(4)] bool Started = false);

/// <summary>Who joins a room, and the gateway that holds the connection.</summary>
[GenerateSerializer, Immutable]
public sealed record MemberTicket([property: Id(0)] long Session, [property: Id(1)] string Nickname, [property: Id(2)] IGatewayObserver Gateway);

/// <summary>The settings a room is created with.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomSettings(
    [property: Id(0)] string GameVersion,
    [property: Id(1)] int MaxPlayers,
    [property: Id(2)] bool IsOpen,
    [property: Id(3)] bool IsVisible,
    [property: Id(4)] bool RemoveObjectsOfLeaver,
    [property: Id(5)] bool LateJoin)
{
    public RoomSettings(string gameVersion, RoomOptions options)
        : this(gameVersion, options.MaxPlayers, options.IsOpen, options.IsVisible, options.RemoveObjectsOfLeaver, options.LateJoin)
    {
    }

    public RoomOptions Options => new(MaxPlayers, IsOpen, IsVisible, RemoveObjectsOfLeaver, LateJoin);
}

/// <summary>
/// The answer to a create, a join or a rejoin: the failure code (0: joined), the room's identity, which the gateway
/// names in its requests and checks later, to notice a room that was closed or lost and made again under its name,
/// and the room's own words for a refusal (empty: the gateway's usual text for the code).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record JoinAnswer([property: Id(0)] byte Failure, [property: Id(1)] Guid Incarnation, [property: Id(2)] string Text = "");

/// <summary>
/// A member's way back into its room (<see cref="RejoinRoom"/> without the room's name): its number, its current
/// credential, the last entry of the log it has, and whether it kept its own state.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RejoinTicket([property: Id(0)] int Actor, [property: Id(1)] byte[] Token, [property: Id(2)] int LastSeen, [property: Id(3)] bool KeepsState)
{
    public RejoinTicket(RejoinRoom request)
        : this(request.Actor, request.Token, request.LastSeen, request.KeepsState)
    {
    }

    public RejoinRoom Request(string room) => new(room, Actor, Token, LastSeen, KeepsState);
}
