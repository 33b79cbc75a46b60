/*
 * Builds a message in one growing array: every write goes through Reserve, which makes room,
 * advances Length and returns the span to fill. Strings and byte blocks get a 16-bit length in
 * front, which WireReader needs to find their end.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Varnelle.Rooms.Protocol;

/// <summary>Growable little-endian buffer that messages are written into; reusable after <see cref="Reset"/>.</summary>
public sealed class WireWriter
{
    /// <summary>
    /// Throwing matters: a lenient encoder would replace a lone surrogate and send a different
    /// string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private byte[] _buffer;

    public WireWriter(int initialCapacity = 256) => _buffer = new byte[Math.Max(16, initialCapacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, to be used before the next write or Reset; ToArray gives a copy
    /// that lasts.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => WrittenSpan.ToArray();

    /// <summary>
    /// Keeps the array, so later messages reuse its capacity.
    /// </summary>
    public void Reset() => Length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    /// <summary>UTF-8 with a 16-bit byte count. Lone surrogates cannot be encoded and are refused here, at the sender.</summary>
    public void WriteString(string value)
    {
        int byteCount;
        try
        {
            byteCount = StrictUtf8.GetByteCount(value);
        }
        catch (EncoderFallbackException)
        {
            throw new WireFormatException("A string holds half of a character pair and cannot be sent.");
        }
        // Both checks come before the first write, so a refused string leaves the writer
        // unchanged.
        if (byteCount > ushort.MaxValue)
            throw new WireFormatException($"A string of {byteCount} bytes does not fit a message.");
        WriteUInt16((ushort)byteCount);
        StrictUtf8.GetBytes(value, Reserve(byteCount));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue)
            throw new WireFormatException($"A block of {value.Length} bytes does not fit a message.");
        WriteUInt16((ushort)value.Length);
        value.CopyTo(Reserve(value.Length));
    }

    /// <summary>
    /// Writes no length, so the reader must know it by other means.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    private Span<byte> Reserve(int count)
    {
        // Doubles, or grows to the exact need if that is more: 10 bytes used of 16 and 40 wanted
        // gives max(32, 50) = 50.
        if (Length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
