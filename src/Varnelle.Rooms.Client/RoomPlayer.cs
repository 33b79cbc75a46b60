namespace Varnelle.Rooms.Client;

/// <summary>A member of the current room (or the local player outside any room, with actor number 0).</summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actorNumber, string nickname, bool isLocal)
    {
        ActorNumber = actorNumber;
        Nickname = nickname;
        IsLocal = isLocal;
    }

    /// <summary>The member's number in its room, from 1, never reused in that room; 0 outside a room.</summary>
    public int ActorNumber { get; internal set; }

    public string Nickname { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMaster { get; internal set; }

    /// <summary>Its connection dropped and the room keeps it for a while: shown as reconnecting.</summary>
    public bool IsAway { get; internal set; }

    /// <summary>The room's master muted it: the service relays none of its voice.</summary>
    public bool IsMuted { get; internal set; }

    /// <summary>The number of the member's newest pose shown; an older one that arrives later is dropped.</summary>
    internal int LastPoseSequence { get; set; }

    public override string ToString() => $"{Nickname}#{ActorNumber}";
}
