using System.Buffers.Binary;

namespace Varnelle.Desktop.Services.Voice;

/// <summary>
/// One voice frame as it travels: a 16-bit sequence number (little-endian), then one Opus packet.
/// The number lets the receiver put frames back in order and tell a lost frame from a late one. A
/// number alone is the end of speech: the speaker muted, nothing more is coming for now.
/// </summary>
readonly record struct VoicePacket(ushort Sequence, ReadOnlyMemory<byte> Opus)
{
    public const int HeaderBytes = 2;

    public byte[] ToArray()
    {
        var bytes = new byte[HeaderBytes + Opus.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, Sequence);
        Opus.Span.CopyTo(bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    public bool IsEndOfSpeech => Opus.IsEmpty;

    /// <summary>Reads a frame; false for one too short to hold a sequence number.</summary>
    public static bool TryParse(byte[] bytes, out VoicePacket packet)
    {
        if (bytes.Length < HeaderBytes)
        {
            packet = default;
            return false;
        }
        packet = new VoicePacket(BinaryPrimitives.ReadUInt16LittleEndian(bytes), bytes.AsMemory(HeaderBytes));
        return true;
    }

    /// <summary>How far <paramref name="a"/> is ahead of <paramref name="b"/>, across the wrap at 65536.</summary>
    public static int Distance(ushort a, ushort b) => (short)(a - b);
}
