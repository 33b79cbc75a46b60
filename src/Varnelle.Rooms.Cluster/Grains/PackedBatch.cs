using System.Buffers.Binary;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// Encoded messages and the sessions each one is for, packed into one byte array: one array crosses the cluster far
/// more cheaply than a graph of small objects, which the serializer would track one by one. Each entry is the
/// number of sessions, the sessions, a reliable flag, the message's length and the message.
/// </summary>
internal sealed class PackedBatchWriter
{
    private readonly WireWriter _writer = new(1024);

    public bool IsEmpty => _writer.Length == 0;

    public void Add(long session, ReadOnlySpan<byte> message, bool reliable = true) =>
        Add(new ReadOnlySpan<long>(in session), message, reliable);

    public void Add(ReadOnlySpan<long> sessions, ReadOnlySpan<byte> message, bool reliable)
    {
        _writer.WriteInt32(sessions.Length);
        foreach (long session in sessions)
            _writer.WriteInt64(session);
        _writer.WriteBool(reliable);
        _writer.WriteInt32(message.Length);
        _writer.WriteRaw(message);
    }

    /// <summary>What was added since the last reset, as an array of its own.</summary>
    public byte[] ToArray() => _writer.ToArray();

    public void Reset() => _writer.Reset();
}

/// <summary>Reads what <see cref="PackedBatchWriter"/> packed, entry by entry.</summary>
internal ref struct PackedBatchReader(ReadOnlySpan<byte> packed)
{
    private ReadOnlySpan<byte> _rest = packed;

    /// <summary>The next entry; false at the end. A batch cut short throws <see cref="InvalidDataException"/>.</summary>
    public bool TryRead(out PackedEntry entry)
    {
        entry = default;
        if (_rest.IsEmpty)
            return false;
        int count = ReadCount(_rest, 8);
        int sessionsEnd = 4 + 8 * count;
        if (_rest.Length < sessionsEnd + 5)
            throw new InvalidDataException("A packed batch ends inside an entry.");
        int length = ReadCount(_rest[(sessionsEnd + 1)..], 1);
        int end = sessionsEnd + 5 + length;
        if (_rest.Length < end)
            throw new InvalidDataException("A packed batch ends inside a message.");
        entry = new PackedEntry(_rest[4..sessionsEnd], _rest[sessionsEnd] != 0, _rest[(sessionsEnd + 5)..end]);
        _rest = _rest[end..];
        return true;
    }

    private static int ReadCount(ReadOnlySpan<byte> span, int unit)
    {
        if (span.Length < 4)
            throw new InvalidDataException("A packed batch ends inside a length.");
        int count = BinaryPrimitives.ReadInt32LittleEndian(span);
        if (count < 0 || count > (span.Length - 4) / unit)
            throw new InvalidDataException("A packed batch has a length beyond its end.");
        return count;
    }
}

/// <summary>One message and the sessions it is for.</summary>
internal readonly ref struct PackedEntry(ReadOnlySpan<byte> sessions, bool reliable, ReadOnlySpan<byte> message)
{
    private readonly ReadOnlySpan<byte> _sessions = sessions;

    public int SessionCount => _sessions.Length / 8;

    public long Session(int index) => BinaryPrimitives.ReadInt64LittleEndian(_sessions[(8 * index)..]);

    public bool Reliable { get; } = reliable;

    public ReadOnlySpan<byte> Message { get; } = message;
}
