using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// A request from a client to the service. It never names its sender: the server knows who sent it from the
/// connection and stamps that on whatever it forwards.
/// </summary>
public abstract record ClientMessage
{
    // Kinds 1..63 flow from clients to the server, 64.. from the server; a message of the wrong direction is unknown.
    public const byte SetNicknameKind = 1;
    public const byte JoinLobbyKind = 2;
    public const byte CreateRoomKind = 3;
    public const byte JoinRoomKind = 4;
    public const byte LeaveRoomKind = 5;
    public const byte SetRoomFlagsKind = 6;
    public const byte CallKind = 7;
    public const byte InstantiateKind = 8;
    public const byte DestroyKind = 9;
    public const byte LoadSceneKind = 10;
    public const byte VoiceKind = 11;
    public const byte RejoinRoomKind = 12;
    public const byte PoseKind = 13;
    public const byte ModerateKind = 14;

    /// <summary>
    /// Written as the first byte of the message, so it must equal the constant under which Decode
    /// builds this same record.
    /// </summary>
    public abstract byte Kind { get; }

    public void Encode(WireWriter writer)
    {
        writer.WriteByte(Kind);
        WriteBody(writer);
    }

    /// <summary>
    /// Empty by default, so a request without fields, such as JoinLobby or LeaveRoom, is just its
    /// kind byte.
    /// </summary>
    protected virtual void WriteBody(WireWriter writer)
    {
    }

    public static ClientMessage Decode(ReadOnlySpan<byte> data, WireStringCache? strings = null)
    {
        var reader = new WireReader(data, strings);
        ClientMessage message = reader.ReadByte() switch
        {
            SetNicknameKind => new SetNickname(reader.ReadString(ProtocolLimits.MaxMessageBytes, "nickname")),
            JoinLobbyKind => new JoinLobby(),
            CreateRoomKind => CreateRoom.Read(ref reader),
            JoinRoomKind => new JoinRoom(reader.ReadString(ProtocolLimits.MaxMessageBytes, "room name")),
            LeaveRoomKind => new LeaveRoom(),
            SetRoomFlagsKind => SetRoomFlags.Read(ref reader),
            CallKind => SendCall.Read(ref reader),
            InstantiateKind => Instantiate.Read(ref reader),
            DestroyKind => new Destroy(WireFields.ReadViewNumber(ref reader)),
            LoadSceneKind => new LoadScene(reader.ReadString(ProtocolLimits.MaxSceneNameLength, "scene name")),
            RejoinRoomKind => RejoinRoom.Read(ref reader),
            PoseKind => new SendPose(MemberPose.Read(ref reader)),
            ModerateKind => Moderate.Read(ref reader),
            VoiceKind => new SendVoice(WireFields.ReadViewNumber(ref reader), reader.ReadBytes(ProtocolLimits.MaxVoiceFrameBytes, "voice frame").ToArray()),
            var kind => throw new WireFormatException($"Unknown client message kind {kind}."),
        };
        reader.ExpectEnd();
        return message;
    }
}

public sealed record SetNickname(string Nickname) : ClientMessage
{
    public override byte Kind => SetNicknameKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteString(Nickname);
}

public sealed record JoinLobby : ClientMessage
{
    public override byte Kind => JoinLobbyKind;
}

public sealed record CreateRoom(string Name, RoomOptions Options) : ClientMessage
{
    public override byte Kind => CreateRoomKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteInt32(Options.MaxPlayers);
        writer.WriteBool(Options.IsOpen);
        writer.WriteBool(Options.IsVisible);
        writer.WriteBool(Options.RemoveObjectsOfLeaver);
        // Only when on, so a create without it reads as before.
        if (Options.LateJoin)
            writer.WriteBool(true);
    }

    internal static CreateRoom Read(ref WireReader reader)
    {
        string name = reader.ReadString(ProtocolLimits.MaxMessageBytes, "room name");
        var options = new RoomOptions(reader.ReadInt32(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool());
        return new CreateRoom(name, reader.Remaining > 0 ? options with { LateJoin = reader.ReadBool() } : options);
    }
}

public sealed record JoinRoom(string Name) : ClientMessage
{
    public override byte Kind => JoinRoomKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteString(Name);
}

public sealed record LeaveRoom : ClientMessage
{
    public override byte Kind => LeaveRoomKind;
}

/// <summary>
/// Changes the open and/or visible flag of the sender's room; a null leaves that flag as it is. <see cref="Started"/>
/// marks the room as started (for good), which a room that takes latecomers shows in the lobby's list.
/// </summary>
public sealed record SetRoomFlags(bool? IsOpen, bool? IsVisible) : ClientMessage
{
    public override byte Kind => SetRoomFlagsKind;

    public bool Started { get; init; }

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)((IsOpen.HasValue ? 1 : 0) | (IsVisible.HasValue ? 2 : 0) | (Started ? 4 : 0)));
        writer.WriteBool(IsOpen ?? false);
        writer.WriteBool(IsVisible ?? false);
    }

    internal static SetRoomFlags Read(ref WireReader reader)
    {
        byte mask = reader.ReadByte();
        if (mask > 7)
            throw new WireFormatException($"Unknown room flag mask {mask}.");
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        return new SetRoomFlags((mask & 1) != 0 ? open : null, (mask & 2) != 0 ? visible : null) { Started = (mask & 4) != 0 };
    }
}

/// <summary>
/// A call to relay. <see cref="Sequence"/> numbers the sender's calls in its room (1, 2, ...; 0 for none): a call sent
/// again after a drop that the room logged already is known by it and not relayed twice. It travels after the
/// arguments only when set (see <see cref="WireFields.WriteSequence"/>).
/// </summary>
public sealed record SendCall(ViewId View, string Method, CallTarget Target, IReadOnlyList<object> Arguments) : ClientMessage
{
    public override byte Kind => CallKind;

    public int Sequence { get; init; }

    protected override void WriteBody(WireWriter writer)
    {
        WireFields.WriteView(writer, View);
        writer.WriteString(Method);
        writer.WriteByte((byte)Target);
        CallArguments.Write(writer, Arguments);
        WireFields.WriteSequence(writer, Sequence);
    }

    internal static SendCall Read(ref WireReader reader)
    {
        var view = WireFields.ReadView(ref reader);
        string method = reader.ReadString(ProtocolLimits.MaxMethodNameLength, "method name");
        var target = WireFields.ReadTarget(ref reader);
        var arguments = CallArguments.Read(ref reader);
        return new SendCall(view, method, target, arguments) { Sequence = WireFields.ReadSequence(ref reader) };
    }
}

/// <summary>
/// Comes back into a room as the member it was (<see cref="Actor"/>), with that member's current rejoin credential.
/// The room sends the calls after <see cref="LastSeen"/> in its log; <see cref="KeepsState"/> says the sender still
/// holds what it did itself, so its own calls come back only as <see cref="CallLogged"/>.
/// </summary>
public sealed record RejoinRoom(string Name, int Actor, byte[] Token, int LastSeen, bool KeepsState) : ClientMessage
{
    public override byte Kind => RejoinRoomKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Name);
        writer.WriteInt32(Actor);
        writer.WriteBytes(Token);
        writer.WriteInt32(LastSeen);
        writer.WriteBool(KeepsState);
    }

    internal static RejoinRoom Read(ref WireReader reader) => new(
        reader.ReadString(ProtocolLimits.MaxMessageBytes, "room name"), reader.ReadInt32(),
        reader.ReadBytes(ProtocolLimits.RejoinTokenBytes, "rejoin token").ToArray(), reader.ReadInt32(), reader.ReadBool());
}

public sealed record Instantiate(int ViewNumber, string Template, Vector3 Position, Quaternion Rotation, byte Group) : ClientMessage
{
    public override byte Kind => InstantiateKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewNumber);
        writer.WriteString(Template);
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteByte(Group);
    }

    /// <summary>
    /// The constructor arguments are read from left to right, so their order must match WriteBody.
    /// Reordering the record's parameters means reordering the writes as well.
    /// </summary>
    internal static Instantiate Read(ref WireReader reader) => new(
        WireFields.ReadViewNumber(ref reader),
        reader.ReadString(ProtocolLimits.MaxTemplateNameLength, "template name"),
        reader.ReadVector3(),
        reader.ReadQuaternion(),
        reader.ReadByte());
}

public sealed record Destroy(int ViewNumber) : ClientMessage
{
    public override byte Kind => DestroyKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteInt32(ViewNumber);
}

/// <summary>
/// WriteBody does not check the length, whereas Decode reads the name with the limit
/// MaxSceneNameLength.
/// </summary>
public sealed record LoadScene(string Scene) : ClientMessage
{
    public override byte Kind => LoadSceneKind;
    protected override void WriteBody(WireWriter writer) => writer.WriteString(Scene);
}

/// <summary>One encoded voice frame of the sender's network object; relayed unreliably.</summary>
public sealed record SendVoice(int ViewNumber, byte[] Frame) : ClientMessage
{
    public override byte Kind => VoiceKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ViewNumber);
        writer.WriteBytes(Frame);
    }
}
