using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Varnelle.Voice.Bench;

/// <summary>
/// A UDP relay on loopback between one member and the room service, counting every datagram and byte each way
/// (the payload as the transport sends it, seal included, plus 28 bytes of IPv4 and UDP headers). It can lose a
/// share of the datagrams and delay each by a random time within a range, both ways, with a fixed seed.
/// </summary>
sealed class WireRelay : IDisposable
{
    public const int IpAndUdpHeaderBytes = 28;
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly double _loss;
    readonly (int Min, int Max) _delayMs;
    readonly Random _random = new(11);
    readonly CancellationTokenSource _stop = new();
    readonly Task[] _pumps;
    volatile IPEndPoint? _member;
    long _upBytes, _downBytes, _upDatagrams, _downDatagrams;

    public WireRelay(int serverPort, double loss = 0, int minDelayMs = 0, int maxDelayMs = 0)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _delayMs = (minDelayMs, maxDelayMs);
        _pumps = [Task.Run(() => Pump(_front, toServer: true)), Task.Run(() => Pump(_back, toServer: false))];
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    /// <summary>Bytes on the wire so far: member to service, service to member.</summary>
    public (long Up, long Down) Bytes => (Interlocked.Read(ref _upBytes), Interlocked.Read(ref _downBytes));
    public (long Up, long Down) Datagrams => (Interlocked.Read(ref _upDatagrams), Interlocked.Read(ref _downDatagrams));

    async Task Pump(UdpClient from, bool toServer)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var got = await from.ReceiveAsync(_stop.Token);
                if (toServer) _member = got.RemoteEndPoint;
                var wire = got.Buffer.Length + IpAndUdpHeaderBytes;
                if (toServer) { Interlocked.Add(ref _upBytes, wire); Interlocked.Increment(ref _upDatagrams); }
                else { Interlocked.Add(ref _downBytes, wire); Interlocked.Increment(ref _downDatagrams); }
                double draw;
                int delay;
                lock (_random) (draw, delay) = (_random.NextDouble(), _random.Next(_delayMs.Min, _delayMs.Max + 1));
                if (draw < _loss) continue;
                var to = toServer ? _server : _member;
                if (to is null) continue;
                var sender = toServer ? _back : _front;
                if (delay == 0) await sender.SendAsync(got.Buffer, to, _stop.Token);
                else _ = Later(sender, got.Buffer, to, delay);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task Later(UdpClient sender, byte[] datagram, IPEndPoint to, int delayMs)
    {
        try
        {
            await Task.Delay(delayMs, _stop.Token);
            await sender.SendAsync(datagram, to, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        _back.Dispose();
        Task.WaitAll(_pumps, TimeSpan.FromSeconds(5));
    }
}
