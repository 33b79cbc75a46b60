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
    /// <summary>What an entry costs beyond its encoded call: its fields and its share of the lists.</summary>
    private const int EntryOverhead = 48;
    // Calls are copied into chunks, from small ones (a quiet room) doubling up to 128 KiB, which the runtime keeps with
    // its large objects, and the entries into an array that holds no references. The service relays tens of thousands
    // of calls a second: as an object each, every one of them would survive the collections of young objects, which
    // would copy them all and pause the service for as long.
    private const int FirstChunkBytes = 4 * 1024, LastChunkBytes = 128 * 1024;
    private readonly List<byte[]> _chunks = [];
    private readonly List<Stored> _stored = [];
    private int _chunkUsed;

    /// <param name="Sequence">The entry's place in the log, from 1.</param>
    /// <param name="SenderActor">The member that sent the call.</param>
    /// <param name="ClientSequence">The sender's own number for the call (0 when it gave none).</param>
    /// <param name="ToSender">Whether the sender receives the call too (it was sent to all, not to all others).</param>
    /// <param name="Call">The <see cref="CallArrived"/> with its sequence, encoded.</param>
    public readonly record struct Entry(int Sequence, int SenderActor, int ClientSequence, bool ToSender, ReadOnlyMemory<byte> Call);

    // An entry as kept: where its call lies instead of a reference, so that the collector has nothing to scan in the list.
    private readonly record struct Stored(int SenderActor, int ClientSequence, bool ToSender, int Chunk, int Start, int Length);

    public long LimitBytes { get; } = limitBytes;

    /// <summary>Bytes the entries take: their encoded calls and a fixed cost per entry.</summary>
    public long Bytes { get; private set; }

    public int Count => _stored.Count;

    /// <summary>The sequence of the newest entry; 0 while the log is empty.</summary>
    public int End => _stored.Count;

    /// <summary>Whether an encoded call of <paramref name="callBytes"/> still fits.</summary>
    public bool Fits(int callBytes) => Bytes + callBytes + EntryOverhead <= LimitBytes;

    /// <summary>Appends a copy of a call already numbered <see cref="End"/> + 1 (see <see cref="Fits"/>); the entry as logged.</summary>
    public Entry Append(int senderActor, int clientSequence, bool toSender, ReadOnlySpan<byte> call)
    {
        if (_chunks.Count == 0 || _chunkUsed + call.Length > _chunks[^1].Length)
        {
            int size = _chunks.Count == 0 ? FirstChunkBytes : Math.Min(LastChunkBytes, 2 * _chunks[^1].Length);
            _chunks.Add(GC.AllocateUninitializedArray<byte>(Math.Max(size, call.Length), pinned: true));
            _chunkUsed = 0;
        }
        call.CopyTo(_chunks[^1].AsSpan(_chunkUsed));
        _stored.Add(new Stored(senderActor, clientSequence, toSender, _chunks.Count - 1, _chunkUsed, call.Length));
        _chunkUsed += call.Length;
        Bytes += call.Length + EntryOverhead;
        return EntryAt(_stored.Count - 1);
    }

    /// <summary>The entries after <paramref name="sequence"/>, in order.</summary>
    public IEnumerable<Entry> After(int sequence)
    {
        for (int i = Math.Max(0, sequence); i < _stored.Count; i++)
            yield return EntryAt(i);
    }

    private Entry EntryAt(int index)
    {
        var e = _stored[index];
        return new Entry(index + 1, e.SenderActor, e.ClientSequence, e.ToSender, _chunks[e.Chunk].AsMemory(e.Start, e.Length));
    }

    /// <summary>Writes the entries after <paramref name="after"/> (all of them by default); <see cref="Read"/> numbers them from 1 again.</summary>
    public void Write(WireWriter writer, int after = 0)
    {
        int from = Math.Clamp(after, 0, Count);
        writer.WriteInt32(Count - from);
        foreach (var e in After(from))
            WriteEntry(writer, e);
    }

    public static RoomLog Read(ref WireReader reader, long limitBytes)
    {
        var log = new RoomLog(limitBytes);
        int count = reader.ReadInt32();
        if (count < 0)
            throw new WireFormatException($"A room log of {count} entries.");
        for (int i = 0; i < count; i++)
            log.AppendRead(ref reader);
        return log;
    }

    /// <summary>One entry in its serialisable form (its sequence is its place), for a host that writes entries one by one.</summary>
    public static void WriteEntry(WireWriter writer, Entry e)
    {
        writer.WriteInt32(e.SenderActor);
        writer.WriteInt32(e.ClientSequence);
        writer.WriteBool(e.ToSender);
        writer.WriteBytes(e.Call.Span);
    }

    /// <summary>Appends an entry that <see cref="WriteEntry"/> wrote.</summary>
    public void AppendRead(ref WireReader reader)
    {
        int actor = reader.ReadInt32();
        int clientSequence = reader.ReadInt32();
        bool toSender = reader.ReadBool();
        Append(actor, clientSequence, toSender, reader.ReadBytes(ProtocolLimits.MaxMessageBytes, "logged call"));
    }
}
