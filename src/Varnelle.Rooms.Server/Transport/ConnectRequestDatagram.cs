using System.Buffers.Binary;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The transport's connection request as it crosses the wire: a header whose connection time the transport compares
/// with a live session's at the same address (newer replaces it, equal is answered with the acceptance again), then
/// the service's own request (<see cref="Protocol.ConnectHandshake"/>). Our request's tag does not cover the header.
/// </summary>
internal static class ConnectRequestDatagram
{
    // Property byte, protocol id (4), connection time (8), peer id (4), size of the target address (1).
    private const int TimeOffset = 5;
    private const int AddressSizeOffset = 17;
    private const int HeaderBytes = 18;

    public static long ConnectionTime(ReadOnlySpan<byte> datagram) => BinaryPrimitives.ReadInt64LittleEndian(datagram[TimeOffset..]);

    /// <summary>The connection time and the service's request inside a datagram; false when it is too short to hold them.</summary>
    public static bool TryRead(ReadOnlySpan<byte> datagram, out long connectionTime, out ReadOnlySpan<byte> request)
    {
        connectionTime = 0;
        request = default;
        if (datagram.Length < HeaderBytes || datagram.Length < HeaderBytes + datagram[AddressSizeOffset])
            return false;
        connectionTime = ConnectionTime(datagram);
        request = datagram[(HeaderBytes + datagram[AddressSizeOffset])..];
        return true;
    }
}
