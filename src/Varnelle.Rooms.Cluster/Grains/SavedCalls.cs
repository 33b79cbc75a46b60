using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// The calls a room logged after the log in its <see cref="SavedRoom"/> (whose whole log is written at most once a
/// second): written before anything a call caused leaves the silo, so every call a member was told of, or heard, is
/// in the log of a room that comes back after its silo died. Small, since it holds only the calls since that save.
/// </summary>
[GenerateSerializer]
public sealed class SavedCalls
{
    /// <summary>The grain state's name, beside <see cref="SavedRoom"/>'s in the same storage.</summary>
    public const string State = "calls";

    /// <summary>The room these calls are of; a room made again under its name ignores them.</summary>
    [Id(0)] public Guid Identity { get; set; }

    /// <summary>The last entry of the saved room's log that these calls follow.</summary>
    [Id(1)] public int After { get; set; }

    /// <summary>The entries after <see cref="After"/>, as <see cref="RoomLog.Write"/> writes them.</summary>
    [Id(2)] public byte[] Entries { get; set; } = [];

    public static SavedCalls Of(Guid identity, RoomLog log, int after)
    {
        var writer = new WireWriter(1024);
        log.Write(writer, after);
        return new SavedCalls { Identity = identity, After = after, Entries = writer.ToArray() };
    }

    /// <summary>
    /// The saved room with these calls appended to its log (those it holds already skipped), and each sender's last
    /// call number advanced, so a call its sender sends again after the move is not logged twice.
    /// </summary>
    public RoomState AppendTo(RoomState room)
    {
        if (After > room.Log.End)
            throw new WireFormatException($"Saved calls after entry {After} of a saved log that ends at {room.Log.End}.");
        var reader = new WireReader(Entries);
        var calls = RoomLog.Read(ref reader, long.MaxValue);
        var lastOfSender = new Dictionary<int, int>();
        foreach (var entry in calls.After(room.Log.End - After))
        {
            room.Log.Append(entry.SenderActor, entry.ClientSequence, entry.ToSender, entry.Call.Span);
            if (entry.ClientSequence > 0)
                lastOfSender[entry.SenderActor] = entry.ClientSequence;
        }
        return room with
        {
            Members = room.Members.Select(m => lastOfSender.TryGetValue(m.Actor, out int last) && last > m.LastClientSequence
                ? m with { LastClientSequence = last } : m).ToArray(),
        };
    }
}
