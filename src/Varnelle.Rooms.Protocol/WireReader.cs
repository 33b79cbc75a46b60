using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote. Every read checks the remaining length and the field's bound,
/// and throws <see cref="WireFormatException"/> instead of reading past the end or allocating without limit.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data, WireStringCache? strings = null)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data = data;
    private readonly WireStringCache? _strings = strings;
    private int _position;

    public readonly int Remaining => _data.Length - _position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new WireFormatException($"A flag byte holds {other}, not 0 or 1."),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>Reads a string of at most <paramref name="maxChars"/> UTF-16 code units; invalid UTF-8 is refused.</summary>
    public string ReadString(int maxChars, string field)
    {
        int byteCount = ReadUInt16();
        // UTF-8 needs at least one byte per UTF-16 code unit and at most three, which bounds the work before decoding.
        if (byteCount > maxChars * 3)
            throw new WireFormatException($"The {field} is longer than {maxChars} characters.");
        string value;
        try
        {
            var bytes = Take(byteCount);
            value = _strings is not null && byteCount <= WireStringCache.MaxCachedBytes
                ? _strings.GetOrDecode(bytes, StrictUtf8)
                : StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException($"The {field} is not valid UTF-8.");
        }
        if (value.Length > maxChars)
            throw new WireFormatException($"The {field} is longer than {maxChars} characters.");
        return value;
    }

    public ReadOnlySpan<byte> ReadBytes(int maxBytes, string field)
    {
        int count = ReadUInt16();
        if (count > maxBytes)
            throw new WireFormatException($"The {field} is longer than {maxBytes} bytes.");
        return Take(count);
    }

    /// <summary>Refuses trailing bytes, so that one message can never smuggle another.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
            throw new WireFormatException($"{Remaining} unexpected bytes follow the message.");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new WireFormatException("The message ends early.");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
