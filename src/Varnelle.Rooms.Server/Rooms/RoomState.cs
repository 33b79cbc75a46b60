using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// Everything a room holds but its messages in flight: its settings, its members with their actor numbers, the
/// master, the scene and the network objects. A host that keeps rooms beyond one process saves it and makes the same
/// room again from it elsewhere (<see cref="Room.Restore"/>), so its members go on where they were.
/// </summary>
public sealed record RoomState(
    string Name, RoomOptions Options, int NextActor, int MasterActor, string Scene,
    IReadOnlyList<RoomState.Member> Members, IReadOnlyList<NetworkObjectInfo> Objects)
{
    private const byte Version = 1;

    public sealed record Member(SessionId Session, int Actor, string Nickname);

    public byte[] Encode()
    {
        var writer = new WireWriter(256);
        writer.WriteByte(Version);
        writer.WriteString(Name);
        writer.WriteInt32(Options.MaxPlayers);
        writer.WriteBool(Options.IsOpen);
        writer.WriteBool(Options.IsVisible);
        writer.WriteBool(Options.RemoveObjectsOfLeaver);
        writer.WriteInt32(NextActor);
        writer.WriteInt32(MasterActor);
        writer.WriteString(Scene);
        writer.WriteInt32(Members.Count);
        foreach (var member in Members)
        {
            writer.WriteInt64(member.Session.Value);
            writer.WriteInt32(member.Actor);
            writer.WriteString(member.Nickname);
        }
        writer.WriteInt32(Objects.Count);
        foreach (var item in Objects)
            ServerMessage.WriteObject(writer, item);
        return writer.ToArray();
    }

    /// <summary>Reads what <see cref="Encode"/> wrote; anything else throws <see cref="WireFormatException"/>.</summary>
    public static RoomState Decode(ReadOnlySpan<byte> data)
    {
        var reader = new WireReader(data);
        if (reader.ReadByte() != Version)
            throw new WireFormatException("A saved room of another version.");
        string name = reader.ReadString(ProtocolLimits.MaxRoomNameLength, "room name");
        var options = new RoomOptions(reader.ReadInt32(), reader.ReadBool(), reader.ReadBool(), reader.ReadBool());
        int nextActor = reader.ReadInt32(), masterActor = reader.ReadInt32();
        string scene = reader.ReadString(ProtocolLimits.MaxSceneNameLength, "scene");
        var members = new Member[Count(ref reader, ProtocolLimits.MaxPlayersPerRoom)];
        for (int i = 0; i < members.Length; i++)
            members[i] = new Member(new SessionId(reader.ReadInt64()), reader.ReadInt32(), reader.ReadString(ProtocolLimits.MaxNicknameLength, "nickname"));
        var objects = new NetworkObjectInfo[Count(ref reader, ProtocolLimits.MaxObjectsPerRoom)];
        for (int i = 0; i < objects.Length; i++)
            objects[i] = ServerMessage.ReadObject(ref reader);
        reader.ExpectEnd();
        return new RoomState(name, options, nextActor, masterActor, scene, members, objects);
    }

    private static int Count(ref WireReader reader, int max)
    {
        int count = reader.ReadInt32();
        if (count < 0 || count > max)
            throw new WireFormatException($"A saved room holds {count} entries where at most {max} fit.");
        return count;
    }
}
