using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Varnelle.Rooms.Client;

/// <summary>
/// The client's packet layer: the seal, and a switch that loses every datagram both ways for a while, as a network
/// that went down would (<see cref="RoomClient.CutNetworkFor"/>), so that coming back after a drop can be tried.
/// </summary>
internal sealed class NetworkCut(PacketLayerBase inner) : PacketLayerBase(inner.ExtraPacketSizeForLayer)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _cutUntilTicks;

    public void CutFor(TimeSpan duration) => Interlocked.Exchange(ref _cutUntilTicks, _clock.Elapsed.Ticks + duration.Ticks);

    private bool IsCut => _clock.Elapsed.Ticks < Interlocked.Read(ref _cutUntilTicks);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (IsCut)
        {
            length = 0;
            return;
        }
        inner.ProcessOutBoundPacket(ref endPoint, ref data, ref offset, ref length);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (IsCut)
        {
            length = 0;
            return;
        }
        inner.ProcessInboundPacket(ref endPoint, ref data, ref length);
    }
}
