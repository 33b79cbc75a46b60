using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Everything a room holds but its messages in flight: its settings, its members with their actor numbers and rejoin
/// credentials, the master, the scene, the network objects and the log of calls. A host that keeps rooms beyond one
/// process saves it and makes the same room again from it elsewhere (<see cref="Room.Restore"/>), so its members go on
/// where they were.
/// </summary>
public sealed record RoomState(
    string Name, RoomOptions Options, int NextActor, int MasterActor, string Scene, bool Started,
    IReadOnlyList<RoomState.Member> Members, IReadOnlyList<NetworkObjectInfo> Objects, RoomLog Log)
{
    /// <summary>
    /// 3 adds the removed users and muted members after the log, 4 the members that left; a room saved as 2 reads with
    /// none of them, one saved as 3 with no former members.
    /// </summary>
    private const byte Version = 4, VersionBeforeFormer = 3, VersionBeforeModeration = 2;

    /// <summary>Users the master removed from the room, who may not come back into it.</summary>
    public IReadOnlyList<string> Removed { get; init; } = [];

    /// <summary>Members the master muted.</summary>
    public IReadOnlyList<int> Muted { get; init; } = [];

    /// <summary>Members that left, in actor order: the senders of calls in the log that a joiner is told of.</summary>
    public IReadOnlyList<PlayerInfo> Former { get; init; } = [];

    /// <param name="AwaySeconds">How much of its grace period a member that dropped has left; 0 for one that is here.</param>
    public sealed record Member(SessionId Session, int Actor, string Nickname, byte[] Token, int LastClientSequence, bool Away, double AwaySeconds);

    public byte[] Encode()
    {
        var writer = new WireWriter(256);
        writer.WriteByte(Version);
        writer.WriteString(Name);
        writer.WriteInt32(Options.MaxPlayers);
        writer.WriteBool(Options.IsOpen);
        writer.WriteBool(Options.IsVisible);
        writer.WriteBool(Options.RemoveObjectsOfLeaver);
        writer.WriteBool(Options.LateJoin);
        writer.WriteInt32(NextActor);
        writer.WriteInt32(MasterActor);
        writer.WriteString(Scene);
        writer.WriteBool(Started);
        writer.WriteInt32(Members.Count);
        foreach (var member in Members)
        {
            writer.WriteInt64(member.Session.Value);
            writer.WriteInt32(member.Actor);
            writer.WriteString(member.Nickname);
            writer.WriteBytes(member.Token);
            writer.WriteInt32(member.LastClientSequence);
            writer.WriteBool(member.Away);
            writer.WriteSingle((float)member.AwaySeconds);
        }
        writer.WriteInt32(Objects.Count);
        foreach (var item in Objects)
            ServerMessage.WriteObject(writer, item);
        Log.Write(writer);
        writer.WriteInt32(Removed.Count);
        foreach (var user in Removed)
            writer.WriteString(user);
        writer.WriteInt32(Muted.Count);
        foreach (var actor in Muted)
            writer.WriteInt32(actor);
        writer.WriteInt32(Former.Count);
        foreach (var former in Former)
        {
            writer.WriteInt32(former.ActorNumber);
            writer.WriteString(former.Nickname);
        }
        return writer.ToArray();
    }

    /// <summary>Reads what <see cref="Encode"/> wrote; anything else throws <see cref="WireFormatException"/>.</summary>
    public static RoomState Decode(ReadOnlySpan<byte> data, long logLimitBytes = RoomRules.DefaultLogLimitBytes)
    {
        var reader = new WireReader(data);
        byte version = reader.ReadByte();
        if (version is not (Version or VersionBeforeFormer or VersionBeforeModeration))
            throw new WireFormatException("A saved room of another version.");
        string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "room name");
        var options = new RoomOptions(reader.ReadInt32(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool());
        int nextActor = reader.ReadInt32(), masterActor = reader.ReadInt32();
        string scene = reader.ReadString(ProtocolLimits.MaxSceneNameLength, "scene");
        bool started = reader.ReadBool();
        var members = new Member[Count(ref reader, ProtocolLimits.MaxPlayersPerRoom)];
        for (int i = 0; i < members.Length; i++)
        {
            members[i] = new Member(new SessionId(reader.ReadInt64()), reader.ReadInt32(), reader.ReadString(ProtocolLimits.MaxNicknameLength, "nickname"),
                reader.ReadBytes(ProtocolLimits.RejoinTokenBytes, "rejoin token").ToArray(), reader.ReadInt32(), reader.ReadBool(), reader.ReadSingle());
        }
        var objects = new NetworkObjectInfo[Count(ref reader, ProtocolLimits.MaxObjectsPerRoom)];
        for (int i = 0; i < objects.Length; i++)
            objects[i] = ServerMessage.ReadObject(ref reader);
        var log = RoomLog.Read(ref reader, logLimitBytes);
        string[] removed = [];
        int[] muted = [];
        PlayerInfo[] former = [];
        if (version >= VersionBeforeFormer)
        {
            removed = new string[Count(ref reader, ProtocolLimits.MaxActorNumber)];
            for (int i = 0; i < removed.Length; i++)
                removed[i] = reader.ReadString(ProtocolLimits.MaxNicknameLength, "removed user");
            muted = new int[Count(ref reader, ProtocolLimits.MaxPlayersPerRoom)];
            for (int i = 0; i < muted.Length; i++)
                muted[i] = reader.ReadInt32();
        }
        if (version >= Version)
        {
            former = new PlayerInfo[Count(ref reader, ProtocolLimits.MaxActorNumber)];
            for (int i = 0; i < former.Length; i++)
                former[i] = new PlayerInfo(reader.ReadInt32(), reader.ReadString(ProtocolLimits.MaxNicknameLength, "former member"));
        }
        reader.ExpectEnd();
        return new RoomState(name, options, nextActor, masterActor, scene, started, members, objects, log) { Removed = removed, Muted = muted, Former = former };
    }

    private static int Count(ref WireReader reader, int max)
    {
        int count = reader.ReadInt32();
        if (count < 0 || count > max)
            throw new WireFormatException($"A saved room holds {count} entries where at most {max} fit.");
        return count;
    }
}
