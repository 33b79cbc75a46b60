using System.Numerics;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// Where a member's device is and where it points, and the tip of the stroke it is drawing (when
/// <see cref="Drawing"/>). Poses travel unreliably and only the latest counts: <see cref="Sequence"/> numbers the
/// sender's poses so that one overtaken on the way is known as older.
/// </summary>
public readonly record struct MemberPose(Vector3 Position, Quaternion Rotation, bool Drawing, Vector3 Tip, int Sequence)
{
    /// <summary>Farthest a pose may be from its session's origin, in metres: a room, a hall, a park, never further.</summary>
    public const float MaxDistance = 10_000;

    /// <summary>Why the pose cannot be shown (a coordinate not a number or out of reach, a rotation that is none), or null.</summary>
    public string? Problem()
    {
        if (!Within(Position) || (Drawing && !Within(Tip)))
            return $"a position not a number or beyond {MaxDistance:0} m";
        var length = Rotation.Length();
        if (!float.IsFinite(length) || length is < 0.5f or > 1.5f)
            return "a rotation that is not one";
        return null;
    }

    static bool Within(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() <= MaxDistance;

    internal void Write(WireWriter writer)
    {
        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
        writer.WriteBool(Drawing);
        writer.WriteVector3(Drawing ? Tip : Vector3.Zero);
        writer.WriteInt32(Sequence);
    }

    internal static MemberPose Read(ref WireReader reader) =>
        new(reader.ReadVector3(), reader.ReadQuaternion(), reader.ReadBool(), reader.ReadVector3(), reader.ReadInt32());

    /// <summary>Whether <paramref name="sequence"/> comes after <paramref name="latest"/>, or starts anew (the sender's app restarted).</summary>
    public static bool IsNewer(int sequence, int latest) => sequence > latest || latest - sequence > 1000;
}

/// <summary>The sender's device pose, relayed unreliably to the room's other members.</summary>
public sealed record SendPose(MemberPose Pose) : ClientMessage
{
    public override byte Kind => PoseKind;
    protected override void WriteBody(WireWriter writer) => Pose.Write(writer);
}

/// <summary>Another member's device pose; the actor is the server's stamp.</summary>
public sealed record PoseArrived(int SenderActor, MemberPose Pose) : ServerMessage
{
    public override byte Kind => PoseKind;

    protected override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(SenderActor);
        Pose.Write(writer);
    }
}
