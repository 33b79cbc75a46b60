using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>A message from the service to one client. Anything a member did carries that member's actor number, stamped by the server.</summary>
public abstract record ServerMessage
{
    public const byte LobbyJoinedKind = 64;
    public const byte RoomListKind = 65;
    public const byte CreateFailedKind = 66;
    public const byte JoinFailedKind = 67;
    public const byte RoomJoinedKind = 68;
    public const byte PlayerEnteredKind = 69;
    public const byte PlayerLeftKind = 70;
    public const byte PlayerRenamedKind = 71;
    public const byte RoomFlagsKind = 72;
    public const byte CallArrivedKind = 73;
    public const byte ObjectInstantiatedKind = 74;
    public const byte ObjectDestroyedKind = 75;
    public const byte SceneLoadKind = 76;
    public const byte VoiceFrameKind = 77;
    public const byte RoomLeftKind = 78;
    public const byte OperationFailedKind = 79;
    public const byte LaneEndKind = 80;
    public const byte CallLoggedKind = 81;
    public const byte MembershipKind = 82;
    public const byte PlayerAwayKind = 83;
    public const byte PlayerBackKind = 84;
    public const byte FormerMembersKind = 85;
    public const byte PoseKind = 86;
    public const byte ModeratedKind = 87;

    /// <summary>
    /// Must be the constant whose Decode arm builds this same record, otherwise the receiver reads
    /// the body with another message's layout.
    /// </summary>
    public abstract byte Kind { get; }

    /// <summary>
    /// Appends at the writer's current position without resetting it, so a reused writer needs
    /// Reset first. SceneLoadRequested("Hub") becomes six bytes: 76, the count 3 and 0, then the
    /// three letters.
    /// </summary>
    public void Encode(WireWriter writer)
    {
        writer.WriteByte(Kind);
        WriteBody(writer);
    }

    /// <summary>
    /// The empty default serves messages that consist of their kind byte alone. A record with
    /// fields must override it, or its fields are silently left out and the receiver finds the
    /// message ending early.
    /// </summary>
    protected virtual void WriteBody(WireWriter writer)
    {
    }

    public static ServerMessage Decode(ReadOnlySpan<byte> data, WireStringCache? strings = null)
    {
        var reader = new WireReader(data, strings);
        ServerMessage message = reader.ReadByte() switch
        {
            LobbyJoinedKind => new LobbyJoined(),
            RoomListKind => RoomListChanged.Read(ref reader),
            CreateFailedKind => new CreateFailed(WireFields.ReadFailure(ref reader), ReadFailureText(ref reader)),
            JoinFailedKind => new JoinFailed(WireFields.ReadFailure(ref reader), ReadFailureText(ref reader)),
            RoomJoinedKind => RoomJoined.Read(ref reader),
            PlayerEnteredKind => new PlayerEntered(ReadPlayer(ref reader)),
            PlayerLeftKind => PlayerLeft.Read(ref reader),
            PlayerRenamedKind => new PlayerRenamed(ReadPlayer(ref reader)),
            RoomFlagsKind => new RoomFlagsChanged(reader.ReadBool(), reader.ReadBool()),
            CallArrivedKind => CallArrived.Read(ref reader),
            ObjectInstantiatedKind => new ObjectInstantiated(ReadObject(ref reader)),
            ObjectDestroyedKind => new ObjectDestroyed(WireFields.ReadViewNumber(ref reader)),
            SceneLoadKind => new SceneLoadRequested(reader.ReadString(ProtocolLimits.MaxSceneNameLength, "scene name")),
            VoiceFrameKind => new VoiceFrameArrived(
                WireFields.ReadActor(ref reader),
                WireFields.ReadViewNumber(ref reader),
                reader.ReadBytes(ProtocolLimits.MaxVoiceFrameBytes, "voice frame").ToArray()),
            RoomLeftKind => new RoomLeft(),
            LaneEndKind => new LaneEnd(),
            CallLoggedKind => new CallLogged(reader.ReadInt32(), reader.ReadInt32()),
            MembershipKind => Membership.Read(ref reader),
            PlayerAwayKind => new PlayerAway(WireFields.ReadActor(ref reader)),
            PlayerBackKind => new PlayerBack(WireFields.ReadActor(ref reader)),
            FormerMembersKind => FormerMembers.Read(ref reader),
            PoseKind => new PoseArrived(WireFields.ReadActor(ref reader), MemberPose.Read(ref reader)),
            ModeratedKind => MemberModerated.Read(ref reader),
            OperationFailedKind => new OperationFailed(reader.ReadByte(), WireFields.ReadFailure(ref reader), ReadFailureText(ref reader)),
            var kind => throw new WireFormatException($"Unknown server message kind {kind}."),
        };
        reader.ExpectEnd();
        return message;
    }

    /// <summary>
    /// The length limit is applied on this side only, so whoever builds a failure message must keep
    /// its text within MaxFailureTextLength.
    /// </summary>
    internal static string ReadFailureText(ref WireReader reader) => reader.ReadString(ProtocolLimits.MaxFailureTextLength, "failure text");

    /// <summary>
    /// Four bytes of actor number, then the counted nickname: actor 3 named "Ann" takes 4 + 2 + 3 =
    /// 9 bytes.
    /// </summary>
    internal static void WritePlayer(WireWriter writer, PlayerInfo player)
    {
        writer.WriteInt32(player.ActorNumber);
        writer.WriteString(player.Nickname);
    }

    /// <summary>
    /// A negative actor number is refused, while 0 passes, as ReadActor allows it for every caller.
    /// </summary>
    internal static PlayerInfo ReadPlayer(ref WireReader reader) =>
        new(WireFields.ReadActor(ref reader), reader.ReadString(ProtocolLimits.MaxNicknameLength, "nickname"));

    public static void WriteObject(WireWriter writer, NetworkObjectInfo item)
    {
        writer.WriteInt32(item.ViewNumber);
        writer.WriteInt32(item.OwnerActor);
        writer.WriteString(item.Template);
        writer.WriteVector3(item.Position);
        writer.WriteQuaternion(item.Rotation);
        writer.WriteByte(item.Group);
    }

    public static NetworkObjectInfo ReadObject(ref WireReader reader) => new(
        WireFields.ReadViewNumber(ref reader),
        WireFields.ReadActor(ref reader),
        reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "template name"),
        reader.ReadVector3(),
        reader.ReadQuaternion(),
        reader.ReadByte());

    /// <summary>
    /// Checks the count before the caller allocates its array, so a two-byte field cannot demand
    /// 65,535 elements where fewer are allowed. A count equal to max is accepted; the last
    /// parameter only names the items in the error.
    /// </summary>
    internal static int ReadCount(ref WireReader reader, int max, string what)
    {
        int count = reader.ReadUInt16();
        return count <= max ? count : throw new WireFormatException($"{count} {what} exceed the bound of {max}.");
    }
}

public sealed record LobbyJoined : ServerMessage
{
    public override byte Kind => LobbyJoinedKind;
}

/// <summary>
/// Changes to the lobby's room list: with <see cref="Replace"/> the entries are the whole list (first of a
/// series), else they update the list in place; a name in <see cref="Removed"/> is no longer listed.
/// </summary>
public sealed record RoomListChanged(bool Replace, IReadOnlyList<RoomListing> Entries, IReadOnlyList<string> Removed) : ServerMessage
{
    public override byte Kind => RoomListKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(Replace);
        writer.WriteUInt16((ushort)Entries.Count);
        foreach (var entry in Entries)
        {
            writer.WriteString(entry.Name);
            writer.WriteInt32(entry.PlayerCount);
            writer.WriteInt32(entry.MaxPlayers);
        }
        writer.WriteUInt16((ushort)Removed.Count);
        foreach (var name in Removed)
            writer.WriteString(name);
        // The started marks, one per entry, only when any entry has one: a list without them reads as before.
        if (Entries.Any(e => e.Started))
        {
            foreach (var entry in Entries)
                writer.WriteBool(entry.Started);
        }
    }

    internal static RoomListChanged Read(ref WireReader reader)
    {
        bool replace = reader.ReadBool();
        var entries = new RoomListing[ReadCount(ref reader, ProtocolLimits.MaxRoomListEntries, "room list entries")];
        for (int i = 0; i < entries.Length; i++)
            entries[i] = new RoomListing(reader.ReadString(ProtocolLimits.MaxRoomNameLength, "room name"), reader.ReadInt32(), reader.ReadInt32());
        var removed = new string[ReadCount(ref reader, ProtocolLimits.MaxRoomListEntries, "removed rooms")];
        for (int i = 0; i < removed.Length; i++)
            removed[i] = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "room name");
        if (reader.Remaining > 0)
        {
            for (int i = 0; i < entries.Length; i++)
                entries[i] = entries[i] with { Started = reader.ReadBool() };
        }
        return new RoomListChanged(replace, entries, removed);
    }
}

/// <summary>
/// Has the same body as JoinFailed; only the kind byte, 66 against 67, tells which request failed.
/// </summary>
public sealed record CreateFailed(RoomFailure Code, string Text) : ServerMessage
{
    public override byte Kind => CreateFailedKind;

    protected override void WriteBody(WireWriter writer)
    {
        // Travels as one byte, which ReadFailure accepts only if it is a defined RoomFailure, so
        // both ends need the same members and their values must fit a byte.
        writer.WriteByte((byte)Code);
        writer.WriteString(Text);
    }
}

public sealed record JoinFailed(RoomFailure Code, string Text) : ServerMessage
{
    public override byte Kind => JoinFailedKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Code);
        writer.WriteString(Text);
    }
}

/// <summary>The receiver is now a member of the room; <see cref="Created"/> tells the creator apart.</summary>
public sealed record RoomJoined(bool Created, RoomSnapshot Room) : ServerMessage
{
    public override byte Kind => RoomJoinedKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(Created);
        writer.WriteString(Room.Name);
        writer.WriteInt32(Room.MaxPlayers);
        writer.WriteBool(Room.IsOpen);
        writer.WriteBool(Room.IsVisible);
        writer.WriteBool(Room.RemoveObjectsOfLeaver);
        writer.WriteInt32(Room.LocalActor);
        writer.WriteInt32(Room.MasterActor);
        writer.WriteString(Room.Scene);
        writer.WriteUInt16((ushort)Room.Players.Count);
        foreach (var player in Room.Players)
            WritePlayer(writer, player);
        // Trailers only where they say something, so a snapshot of a plain room reads as before.
        bool memberStates = Room.Muted.Count > 0 || Room.Away.Count > 0;
        if (Room.LateJoin || memberStates)
        {
            writer.WriteBool(Room.LateJoin);
            writer.WriteBool(Room.Started);
        }
        if (memberStates)
        {
            WriteActors(writer, Room.Muted);
            WriteActors(writer, Room.Away);
        }
    }

    private static void WriteActors(WireWriter writer, IReadOnlyList<int> actors)
    {
        writer.WriteUInt16((ushort)actors.Count);
        foreach (int actor in actors)
            writer.WriteInt32(actor);
    }

    private static int[] ReadActors(ref WireReader reader, string what)
    {
        var actors = new int[ReadCount(ref reader, ProtocolLimits.MaxPlayersPerRoom, what)];
        for (int i = 0; i < actors.Length; i++)
            actors[i] = WireFields.ReadActor(ref reader);
        return actors;
    }

    internal static RoomJoined Read(ref WireReader reader)
    {
        bool created = reader.ReadBool();
        string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "room name");
        int maxPlayers = reader.ReadInt32();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        bool removeObjects = reader.ReadBool();
        int localActor = WireFields.ReadActor(ref reader);
        int masterActor = WireFields.ReadActor(ref reader);
        string scene = reader.ReadString(ProtocolLimits.MaxSceneNameLength, "scene name");
        var players = new PlayerInfo[ReadCount(ref reader, ProtocolLimits.MaxPlayersPerRoom, "players")];
        for (int i = 0; i < players.Length; i++)
            players[i] = ReadPlayer(ref reader);
        var snapshot = new RoomSnapshot(name, maxPlayers, open, visible, removeObjects, localActor, masterActor, scene, players);
        if (reader.Remaining > 0)
            snapshot = snapshot with { LateJoin = reader.ReadBool(), Started = reader.ReadBool() };
        if (reader.Remaining > 0)
            snapshot = snapshot with { Muted = ReadActors(ref reader, "muted members"), Away = ReadActors(ref reader, "away members") };
        return new RoomJoined(created, snapshot);
    }
}

public sealed record PlayerEntered(PlayerInfo Player) : ServerMessage
{
    public override byte Kind => PlayerEnteredKind;
    protected override void WriteBody(WireWriter writer) => WritePlayer(writer, Player);
}

/// <summary>
/// A member left or vanished. <see cref="NewMasterActor"/> is the master from now on when the leaver was the
/// master (else 0); <see cref="RemovedViews"/> are the leaver's network objects, now gone.
/// </summary>
public sealed record PlayerLeft(int ActorNumber, int NewMasterActor, IReadOnlyList<int> RemovedViews) : ServerMessage
{
    public override byte Kind => PlayerLeftKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteInt32(NewMasterActor);
        // The views follow as four bytes each: a leaver with two objects makes a message of 1 + 4
        // + 4 + 2 + 8 = 19 bytes.
        writer.WriteUInt16((ushort)RemovedViews.Count);
        foreach (int view in RemovedViews)
            writer.WriteInt32(view);
    }

    internal static PlayerLeft Read(ref WireReader reader)
    {
        int actor = WireFields.ReadActor(ref reader);
        // Relies on ReadActor letting 0 through, because 0 here means that the master did not
        // change.
        int master = WireFields.ReadActor(ref reader);
        // The bound is that of the whole room, so a leaver who owned all of its objects still fits
        // one message.
        var views = new int[ReadCount(ref reader, ProtocolLimits.MaxObjectsPerRoom, "removed views")];
        for (int i = 0; i < views.Length; i++)
            views[i] = WireFields.ReadViewNumber(ref reader);
        return new PlayerLeft(actor, master, views);
    }
}

/// <summary>
/// Shares its body with PlayerEntered, so the kind byte alone separates a new member from a renamed
/// one.
/// </summary>
public sealed record PlayerRenamed(PlayerInfo Player) : ServerMessage
{
    public override byte Kind => PlayerRenamedKind;
    protected override void WriteBody(WireWriter writer) => WritePlayer(writer, Player);
}

/// <summary>
/// Carries both flags each time, with no mark for an unchanged one: open but hidden is sent as 72,
/// 1, 0.
/// </summary>
public sealed record RoomFlagsChanged(bool IsOpen, bool IsVisible) : ServerMessage
{
    public override byte Kind => RoomFlagsKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
    }
}

/// <summary>
/// A member's call. <see cref="Sequence"/> is its place in the room's log (1, 2, ...), or 0 for a call the room does
/// not log; it travels after the arguments only when set, so a call without it reads as before.
/// </summary>
public sealed record CallArrived(int SenderActor, ViewId View, string Method, IReadOnlyList<object> Arguments) : ServerMessage
{
    public override byte Kind => CallArrivedKind;

    public int Sequence { get; init; }

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        WireFields.WriteView(writer, View);
        writer.WriteString(Method);
        CallArguments.Write(writer, Arguments);
        WireFields.WriteSequence(writer, Sequence);
    }

    internal static CallArrived Read(ref WireReader reader)
    {
        int sender = WireFields.ReadActor(ref reader);
        var view = WireFields.ReadView(ref reader);
        string method = reader.ReadString(ProtocolLimits.MaxMethodNameLength, "method name");
        var arguments = CallArguments.Read(ref reader);
        return new CallArrived(sender, view, method, arguments) { Sequence = WireFields.ReadSequence(ref reader) };
    }
}

/// <summary>
/// The receiver's own call numbered <see cref="ClientSequence"/> is in the room's log at <see cref="Sequence"/>: it
/// reached the room and need not be sent again after a drop.
/// </summary>
public sealed record CallLogged(int Sequence, int ClientSequence) : ServerMessage
{
    public override byte Kind => CallLoggedKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Sequence);
        writer.WriteInt32(ClientSequence);
    }
}

/// <summary>
/// Follows <see cref="RoomJoined"/>: the receiver's credential to rejoin as the same member after a drop (valid for
/// <see cref="GraceSeconds"/> after it), the last own call the room logged (so the receiver sends again only later
/// ones), and how far the room's log reaches now: the calls up to <see cref="LogEnd"/> that the receiver missed follow.
/// </summary>
public sealed record Membership(byte[] RejoinToken, int GraceSeconds, int LastClientSequence, int LogEnd) : ServerMessage
{
    public override byte Kind => MembershipKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteBytes(RejoinToken);
        writer.WriteInt32(GraceSeconds);
        writer.WriteInt32(LastClientSequence);
        writer.WriteInt32(LogEnd);
    }

    internal static Membership Read(ref WireReader reader) => new(
        reader.ReadBytes(ProtocolLimits.RejoinTokenBytes, "rejoin token").ToArray(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
}

/// <summary>A member's connection dropped: it may come back within the grace period, so it is shown as reconnecting.</summary>
public sealed record PlayerAway(int ActorNumber) : ServerMessage
{
    public override byte Kind => PlayerAwayKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteInt32(ActorNumber);
}

/// <summary>
/// Members that have left the room, sent to a joiner before the room's log: the calls of theirs it holds name them as
/// their senders. In parts of at most <see cref="ProtocolLimits.MaxPlayersPerRoom"/>.
/// </summary>
public sealed record FormerMembers(IReadOnlyList<PlayerInfo> Players) : ServerMessage
{
    public override byte Kind => FormerMembersKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteUInt16((ushort)Players.Count);
        foreach (var player in Players)
            WritePlayer(writer, player);
    }

    internal static FormerMembers Read(ref WireReader reader)
    {
        var players = new PlayerInfo[ReadCount(ref reader, ProtocolLimits.MaxPlayersPerRoom, "former members")];
        for (int i = 0; i < players.Length; i++)
            players[i] = ReadPlayer(ref reader);
        return new FormerMembers(players);
    }
}

/// <summary>A member that was away has rejoined.</summary>
public sealed record PlayerBack(int ActorNumber) : ServerMessage
{
    public override byte Kind => PlayerBackKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteInt32(ActorNumber);
}

public sealed record ObjectInstantiated(NetworkObjectInfo Object) : ServerMessage
{
    public override byte Kind => ObjectInstantiatedKind;
    protected override void WriteBody(WireWriter writer) => WriteObject(writer, Object);
}

/// <summary>
/// The number must be positive, since ReadViewNumber refuses 0 and below.
/// </summary>
public sealed record ObjectDestroyed(int ViewNumber) : ServerMessage
{
    public override byte Kind => ObjectDestroyedKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteInt32(ViewNumber);
}

public sealed record SceneLoadRequested(string Scene) : ServerMessage
{
    public override byte Kind => SceneLoadKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteString(Scene);
}

/// <summary>
/// Decode copies the frame out of the received data, so the record does not depend on that buffer
/// afterwards. Record equality compares the array by reference: two messages decoded from the same
/// bytes are not equal.
/// </summary>
public sealed record VoiceFrameArrived(int SenderActor, int ViewNumber, byte[] Frame) : ServerMessage
{
    public override byte Kind => VoiceFrameKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        writer.WriteInt32(ViewNumber);
        writer.WriteBytes(Frame);
    }
}

/// <summary>The receiver is out of its room and back on the server, in no lobby.</summary>
public sealed record RoomLeft : ServerMessage
{
    public override byte Kind => RoomLeftKind;
}

/// <summary>Sent on every lane (see <see cref="Lanes"/>) together with <see cref="RoomLeft"/>: what came before it on that lane belongs to the room left.</summary>
public sealed record LaneEnd : ServerMessage
{
    public override byte Kind => LaneEndKind;
}

/// <summary>A request of kind <see cref="RequestKind"/> was refused; nothing changed.</summary>
public sealed record OperationFailed(byte RequestKind, RoomFailure Code, string Text) : ServerMessage
{
    public override byte Kind => OperationFailedKind;

    protected override void WriteBody(WireWriter writer)
    {
        // Comes back as a plain byte without a check, unlike Code, so the receiver must be ready
        // for a request kind it does not know.
        writer.WriteByte(RequestKind);
        writer.WriteByte((byte)Code);
        writer.WriteString(Text);
    }
}
