/*
 * Accepts loopback connections in a background loop and serves one request on each: read it,
 * record it, wait for the release, write the canned answer, close. The constructor starts the
 * loop, so the port is usable as soon as the object exists. The release is shared by all the
 * answers and stays open once given. Dispose cancels the token that the loop and the waiting
 * answers watch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Varnelle.App.Accounts;

namespace Varnelle.App.Tests.Fixtures;

/// <summary>
/// A loopback HTTP listener that gives every request the same canned answer, optionally holding answers
/// back until released: for answers the real server never gives (not JSON, no success value) and for slow
/// answers. It counts the requests it has read.
/// </summary>
sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Without this option, Release could run the waiting answers on the caller's own thread.
    /// </summary>
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly string _body;
    readonly int _status;
    int _requests;

    public CannedHttpServer(string body, int status = 200, bool holdAnswers = false)
    {
        _body = body;
        _status = status;
        // Completing the release up front makes the later wait pass at once; Release uses
        // TrySetResult, so calling it again does no harm.
        if (!holdAnswers) _release.SetResult();
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public VarnelleWebservices Endpoints => new(BackendAddress.FromUrls($"http://127.0.0.1:{Port}"));
    public int Requests => Volatile.Read(ref _requests);
    public List<string> Paths { get; } = new();

    /// <summary>Lets held answers go.</summary>
    public void Release() => _release.TrySetResult();

    /// <summary>An address where nothing listens: requests to it fail to connect.</summary>
    public static VarnelleWebservices Unreachable()
    {
        // Binding finds a free port; its number is read while the listener still holds it, and
        // stopping leaves nobody there to answer.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new VarnelleWebservices(BackendAddress.FromUrls($"http://127.0.0.1:{port}"));
    }

    async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so an answer being held does not keep further connections from
                // being accepted.
                _ = Answer(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (path, ok) = await ReadRequest(stream);
                if (!ok) return;
                // The path is added before the count goes up, so a test that sees Requests reach 1
                // finds at least one path in the list.
                lock (Paths) Paths.Add(path);
                Interlocked.Increment(ref _requests);
                // Counting comes before the hold, so a test can wait for the request to arrive,
                // check the app's waiting state and only then call Release.
                await _release.Task.WaitAsync(_stop.Token);
                // Content-Length counts bytes, not characters: "é" is one character but two bytes
                // in UTF-8.
                var body = Encoding.UTF8.GetBytes(_body);
                var head = $"HTTP/1.1 {_status} Canned\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
        }
    }

    /// <summary>Reads the request line, the headers and a body of the announced length.</summary>
    static async Task<(string Path, bool Ok)> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 65536)
        {
            // Reading single bytes stops right after the blank line and leaves the body in the
            // stream for the loop below.
            if (await stream.ReadAsync(one) == 0) return ("", false);
            buffer.Add(one[0]);
            if (buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n') break;
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        var lines = head.Split("\r\n");
        var path = lines[0].Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
        var length = lines.Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // A read may return only part of the body, so it repeats until the length is reached;
            // 0 means that the client closed early.
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) return (path, false);
            read += n;
        }
        return (path, true);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
