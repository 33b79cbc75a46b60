using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Varnelle.Testing;

/// <summary>
/// An attacker on the same host: a raw socket that sends UDP datagrams with any source port on loopback (so they
/// look as if they came from a member), and sees a copy of every datagram that reaches one port (so it can capture a
/// member's real connection request and its address). Needs the right to open raw sockets (root, as in CI).
/// </summary>
public sealed class LoopbackForger : IDisposable
{
    private const int IpHeaderMinBytes = 20, UdpHeaderBytes = 8;
    private readonly Socket _raw;
    private readonly int _watchedPort;
    private readonly Thread _sniffer;
    private volatile bool _stopping;

    /// <summary>Starts watching datagrams to <paramref name="watchedPort"/>.</summary>
    public LoopbackForger(int watchedPort)
    {
        _watchedPort = watchedPort;
        try
        {
            _raw = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException("Forging a source address needs a raw socket (root or CAP_NET_RAW).", e);
        }
        _raw.ReceiveBufferSize = 8 * 1024 * 1024;
        _raw.ReceiveTimeout = 100;
        _sniffer = new Thread(Sniff) { IsBackground = true, Name = "Loopback sniffer" };
        _sniffer.Start();
    }

    /// <summary>Datagrams seen going to the watched port: the sender's port and the payload, in arrival order.</summary>
    public ConcurrentQueue<(int FromPort, byte[] Payload)> Seen { get; } = new();

    /// <summary>Sends <paramref name="payload"/> to the watched port as if from 127.0.0.1:<paramref name="fromPort"/>.</summary>
    public void Send(int fromPort, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[UdpHeaderBytes + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(datagram, (ushort)fromPort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)_watchedPort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)datagram.Length);
        // A zero checksum means "none" for UDP over IPv4; the kernel adds the IP header with the loopback source.
        payload.CopyTo(datagram.AsSpan(UdpHeaderBytes));
        _raw.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, 0));
    }

    private void Sniff()
    {
        var buffer = new byte[65_536];
        while (!_stopping)
        {
            int length;
            try
            {
                length = _raw.Receive(buffer);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            int ipHeader = (buffer[0] & 0x0F) * 4;
            if (length < ipHeader + UdpHeaderBytes || ipHeader < IpHeaderMinBytes)
                continue;
            var udp = buffer.AsSpan(ipHeader, length - ipHeader);
            if (BinaryPrimitives.ReadUInt16BigEndian(udp[2..]) != _watchedPort)
                continue;
            Seen.Enqueue((BinaryPrimitives.ReadUInt16BigEndian(udp), udp[UdpHeaderBytes..].ToArray()));
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _sniffer.Join();
        _raw.Dispose();
    }
}
