using Varnelle.Rooms.Protocol;
using Wire = Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Client;

/// <summary>The room's master keeps the room sane: it mutes, removes or takes back the drawing of another member; the service enforces it.</summary>
public sealed partial class RoomClient
{
    /// <summary>
    /// The master did something to a member (this one included); fires inside <see cref="Poll"/>. A member removed
    /// hears it before <see cref="LeftRoom"/>; the moderator is null when it has left since.
    /// </summary>
    public event Action<ModerationNotice>? MemberModerated;

    /// <summary>
    /// Asks the service to do <paramref name="action"/> to <paramref name="member"/>. False (logged) unless this client
    /// is the room's master and the member another one of the room; the service checks the same and refuses otherwise.
    /// </summary>
    public bool Moderate(RoomPlayer member, Moderation action)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (!InRoom)
            return Refuse("moderate", "not in a room");
        if (!IsMasterClient)
            return Refuse("moderate", "only the room's master may");
        if (member.IsLocal || FindPlayer(member.ActorNumber) != member)
            return Refuse("moderate", $"{member} is not another member of this room");
        return Send(new Moderate(member.ActorNumber, action));
    }

    private void HandleModerated(Wire.MemberModerated moderated)
    {
        // A removed member's departure may have come first, on its own lane: it is named in the message.
        var actor = moderated.Target.ActorNumber;
        var target = actor == LocalPlayer.ActorNumber ? LocalPlayer
            : FindPlayer(actor) ?? new RoomPlayer(actor, moderated.Target.Nickname, isLocal: false);
        if (moderated.Action is Moderation.Mute or Moderation.Unmute)
            target.IsMuted = moderated.Action == Moderation.Mute;
        if (moderated.Action == Moderation.Remove && target.IsLocal)
            WasRemoved = true;
        Fire(MemberModerated, new ModerationNotice(FindPlayer(moderated.ModeratorActor), target, moderated.Action));
    }

    /// <summary>The master removed this client from the room it was last in: it is out and cannot come back.</summary>
    public bool WasRemoved { get; private set; }
}
