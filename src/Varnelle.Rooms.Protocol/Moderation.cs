namespace Varnelle.Rooms.Protocol;

/// <summary>What the room's master may do to another member. Values travel on the wire; never renumber.</summary>
public enum Moderation : byte
{
    /// <summary>The member's voice is no longer relayed to anyone.</summary>
    Mute = 1,
    Unmute = 2,
    /// <summary>The member leaves the room and cannot come back into it.</summary>
    Remove = 3,
    /// <summary>Everything the member made is hidden on every device, as one step of the master's own.</summary>
    TakeBack = 4,
}

/// <summary>Asks the service to mute, unmute, remove or take back the drawing of the member <see cref="Actor"/>; only the master may.</summary>
public sealed record Moderate(int Actor, Moderation Action) : ClientMessage
{
    public override byte Kind => ModerateKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Actor);
        writer.WriteByte((byte)Action);
    }

    internal static Moderate Read(ref WireReader reader)
    {
        int actor = WireFields.ReadActor(ref reader);
        byte action = reader.ReadByte();
        if (action is < (byte)Moderation.Mute or > (byte)Moderation.TakeBack)
            throw new WireFormatException($"Unknown moderation {action}.");
        return new Moderate(actor, (Moderation)action);
    }
}

/// <summary>
/// The master (<see cref="ModeratorActor"/>) did <see cref="Action"/> to <see cref="Target"/>; every member hears it, that
/// member too. It travels on lane 0, ahead of a removed member's <see cref="RoomLeft"/>; the others may see the member's
/// departure (on its own lane) first, so the message names it.
/// </summary>
public sealed record MemberModerated(int ModeratorActor, PlayerInfo Target, Moderation Action) : ServerMessage
{
    public override byte Kind => ModeratedKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ModeratorActor);
        WritePlayer(writer, Target);
        writer.WriteByte((byte)Action);
    }

    internal static MemberModerated Read(ref WireReader reader) =>
        new(WireFields.ReadActor(ref reader), ReadPlayer(ref reader), (Moderation)reader.ReadByte());
}
