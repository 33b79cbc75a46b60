using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// A room's ordered record of the calls relayed since it was made: what a member that comes back after a drop missed,
/// and the whole shared drawing for a member that joins late, with no other member's help. Each entry is the call as
/// its receivers get it (encoded once, numbered 1, 2, ... in order), its sender, and the sender's own number for it.
/// The log holds at most <see cref="LimitBytes"/> of encoded calls; a call past that is refused, never silently cut.
/// <see cref="Write"/> and <see cref="Read"/> give its serialisable form, so whatever holds the room can keep it too.
/// </summary>
public sealed class RoomLog(long limitBytes)
{
    /// <summary>What an entry costs beyond its encoded call: its fields and the array's header.</summary>
    private const int EntryOverhead = 48;
    private readonly List<Entry> _entries = [];

    /// <param name="Sequence">The entry's place in the log, from 1.</param>
    /// <param name="SenderActor">The member that sent the call.</param>
    /// <param name="ClientSequence">The sender's own number for the call (0 when it gave none).</param>
    /// <param name="ToSender">Whether the sender receives the call too (it was sent to all, not to all others).</param>
    /// <param name="Call">The <see cref="CallArrived"/> with its sequence, encoded.</param>
    public readonly record struct Entry(int Sequence, int SenderActor, int ClientSequence, bool ToSender, byte[] Call);

    public long LimitBytes { get; } = limitBytes;

    /// <summary>Bytes the entries take: their encoded calls and a fixed cost per entry.</summary>
    public long Bytes { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The sequence of the newest entry; 0 while the log is empty.</summary>
    public int End => _entries.Count;

    /// <summary>Whether an encoded call of <paramref name="callBytes"/> still fits.</summary>
    public bool Fits(int callBytes) => Bytes + callBytes + EntryOverhead <= LimitBytes;

    /// <summary>Appends a call already numbered <see cref="End"/> + 1 (see <see cref="Fits"/>).</summary>
    public void Append(int senderActor, int clientSequence, bool toSender, byte[] call)
    {
        _entries.Add(new Entry(_entries.Count + 1, senderActor, clientSequence, toSender, call));
        Bytes += call.Length + EntryOverhead;
    }

    /// <summary>The entries after <paramref name="sequence"/>, in order.</summary>
    public IEnumerable<Entry> After(int sequence)
    {
        for (int i = Math.Max(0, sequence); i < _entries.Count; i++)
            yield return _entries[i];
    }

    public void Write(WireWriter writer)
    {
        writer.WriteInt32(_entries.Count);
        foreach (var e in _entries)
        {
            writer.WriteInt32(e.SenderActor);
            writer.WriteInt32(e.ClientSequence);
            writer.WriteBool(e.ToSender);
            writer.WriteBytes(e.Call);
        }
    }

    public static RoomLog Read(ref WireReader reader, long limitBytes)
    {
        var log = new RoomLog(limitBytes);
        int count = reader.ReadInt32();
        if (count < 0)
            throw new WireFormatException($"A room log of {count} entries.");
        for (int i = 0; i < count; i++)
        {
            int actor = reader.ReadInt32();
            int clientSequence = reader.ReadInt32();
            bool toSender = reader.ReadBool();
            log.Append(actor, clientSequence, toSender, reader.ReadBytes(ProtocolLimits.MaxMessageBytes, "logged call").ToArray());
        }
        return log;
    }
}
