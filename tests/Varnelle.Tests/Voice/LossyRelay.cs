/*
 * Forwards datagrams between two loopback sockets: the client talks to the front one, while the
 * back one is the address the server sees. Two background loops share the address of the latest
 * client, which the loop towards the client needs before it can deliver anything. Disposal cancels
 * the loops, closes the sockets and then waits for the loops to end.
 */
using System.Net;
using System.Net.Sockets;

namespace Varnelle.Tests.Voice;

/// <summary>
/// A UDP relay on loopback between one client and a server that loses every n-th datagram on its way to the
/// client: a network with a fixed share of loss, the same in every run.
/// </summary>
sealed class LossyRelay : IDisposable
{
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly int _dropEvery;
    readonly CancellationTokenSource _stop = new();
    readonly Task[] _pumps;
    volatile IPEndPoint? _client;
    long _toClient;

    public LossyRelay(int serverPort, int dropEvery)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _dropEvery = dropEvery;
        _pumps = [Task.Run(ToServer), Task.Run(ToClient)];
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;
    /// <summary>
    /// Integer division counts the multiples reached: with one in 10 lost, 35 datagrams from the
    /// server give 3.
    /// </summary>
    public long Dropped => Interlocked.Read(ref _toClient) / _dropEvery;

    async Task ToServer()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var got = await _front.ReceiveAsync(_stop.Token);
                _client = got.RemoteEndPoint;
                await _back.SendAsync(got.Buffer, _server, _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task ToClient()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var got = await _back.ReceiveAsync(_stop.Token);
                // The count goes up before the client is looked at, so datagrams that arrive
                // before a client is known also move the position of the next loss.
                if (Interlocked.Increment(ref _toClient) % _dropEvery == 0 || _client is not { } client) continue;
                await _front.SendAsync(got.Buffer, client, _stop.Token);
            }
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
