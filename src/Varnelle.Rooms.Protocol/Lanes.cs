using System.Buffers.Binary;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// The ordered channels a receiver's reliable messages travel on. What a member did (its calls, objects, arrival,
/// rename and departure) goes on that member's lane, so a datagram of one sender that is lost and sent again holds up
/// only that sender's messages; ordering stays per sender. Everything else (the room's snapshot, the lobby, failures)
/// goes on lane 0. When a receiver leaves a room the service closes every lane with <see cref="LaneEnd"/>, so
/// whatever of that room still comes late on a lane is known to be stale.
/// </summary>
public static class Lanes
{
    /// <summary>Channels of the transport: lane 0 and one lane per actor number modulo the rest.</summary>
    public const byte Count = 64;

    /// <summary>The lane of an encoded server message, read from its kind and the actor it reports on.</summary>
    public static byte Of(ReadOnlySpan<byte> message)
    {
        if (message.Length < 5)
            return 0;
        int field = BinaryPrimitives.ReadInt32LittleEndian(message[1..]);
        int actor = message[0] switch
        {
            ServerMessage.PlayerEnteredKind or ServerMessage.PlayerLeftKind or ServerMessage.PlayerRenamedKind
                or ServerMessage.PlayerAwayKind or ServerMessage.PlayerBackKind
                or ServerMessage.CallArrivedKind or ServerMessage.VoiceFrameKind => field,
            ServerMessage.ObjectInstantiatedKind or ServerMessage.ObjectDestroyedKind => field / ProtocolLimits.ViewNumbersPerActor,
            _ => 0,
        };
        return actor <= 0 ? (byte)0 : (byte)(1 + actor % (Count - 1));
    }
}
