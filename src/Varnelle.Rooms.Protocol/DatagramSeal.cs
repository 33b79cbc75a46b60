using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Varnelle.Rooms.Protocol;

/// <summary>
/// The seal on one datagram of a session: a counter and a tag (HMAC-SHA256 over the payload and the counter under the
/// key of its direction, cut to 16 bytes) appended to the payload. A datagram whose tag does not match was not sent
/// by a holder of the session secret; one whose counter was seen before is a replay; one sent back at its sender
/// fails, because each direction has its own key.
/// </summary>
public static class DatagramSeal
{
    public const int CounterBytes = 8;
    public const int TagBytes = 16;
    public const int Overhead = CounterBytes + TagBytes;

    /// <summary>The key of one direction of a session ("client" or "server": who sends).</summary>
    public static byte[] DirectionKey(ReadOnlySpan<byte> secret, string sender) =>
        HMACSHA256.HashData(secret, System.Text.Encoding.ASCII.GetBytes("varnelle-rooms-seal-" + sender));

    /// <summary>Writes counter and tag into the <see cref="Overhead"/> bytes that follow the payload in <paramref name="buffer"/>.</summary>
    public static void Seal(ReadOnlySpan<byte> key, ulong counter, Span<byte> buffer, int payloadLength)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.Slice(payloadLength, CounterBytes), counter);
        Span<byte> tag = stackalloc byte[32];
        HMACSHA256.HashData(key, buffer[..(payloadLength + CounterBytes)], tag);
        tag[..TagBytes].CopyTo(buffer.Slice(payloadLength + CounterBytes, TagBytes));
    }

    /// <summary>Checks the tag of a sealed datagram; on success gives its counter and the payload's length.</summary>
    public static bool TryOpen(ReadOnlySpan<byte> key, ReadOnlySpan<byte> datagram, out ulong counter, out int payloadLength)
    {
        counter = 0;
        payloadLength = datagram.Length - Overhead;
        if (payloadLength < 1)
            return false;
        Span<byte> tag = stackalloc byte[32];
        HMACSHA256.HashData(key, datagram[..(payloadLength + CounterBytes)], tag);
        if (!CryptographicOperations.FixedTimeEquals(tag[..TagBytes], datagram.Slice(payloadLength + CounterBytes, TagBytes)))
            return false;
        counter = BinaryPrimitives.ReadUInt64LittleEndian(datagram.Slice(payloadLength, CounterBytes));
        return true;
    }
}

/// <summary>
/// The counters seen from one sender: the highest, and which of the 64 below it. A datagram may arrive late or
/// out of order, but never twice, and never from so far back that it cannot be told apart from a replay.
/// </summary>
public sealed class ReplayWindow
{
    private ulong _highest;
    private ulong _seen;

    /// <summary>True, and remembered, when <paramref name="counter"/> is new; false for a replay or one too old to tell.</summary>
    public bool Accept(ulong counter)
    {
        lock (this)
        {
            if (counter == 0)
                return false;
            if (counter > _highest)
            {
                int shift = (int)Math.Min(64, counter - _highest);
                _seen = shift == 64 ? 0 : _seen << shift;
                _seen |= 1;
                _highest = counter;
                return true;
            }
            ulong back = _highest - counter;
            if (back >= 64 || (_seen & (1UL << (int)back)) != 0)
                return false;
            _seen |= 1UL << (int)back;
            return true;
        }
    }
}
