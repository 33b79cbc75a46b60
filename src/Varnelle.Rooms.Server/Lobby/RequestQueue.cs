using System.Collections.Concurrent;
using Varnelle.Rooms.Protocol;

namespace Varnelle.Rooms.Server;

/// <summary>
/// The decoded requests of every socket shard, in the order they arrived, for the one thread that hands them to the
/// lobby and rooms. Receive threads only add to it and go back to their sockets: they never wait for each other's
/// rooms, nor for a lock holder the machine has descheduled.
/// </summary>
internal sealed class RequestQueue : IDisposable
{
    private readonly ConcurrentQueue<Request> _requests = new();
    private readonly ManualResetEventSlim _ready = new(false);
    // 1 while the consumer has been told of requests it has not yet taken: adders signal only the first time.
    private int _signalled;

    /// <summary>A request of a session, or the refusal of one that its admission already decided.</summary>
    public readonly record struct Request(ClientSession Session, ClientMessage? Message, OperationFailed? Refusal);

    public void Add(Request request)
    {
        _requests.Enqueue(request);
        if (Interlocked.Exchange(ref _signalled, 1) == 0)
            _ready.Set();
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for requests; afterwards take them all with <see cref="TryTake"/>.</summary>
    public void Wait(int timeoutMs)
    {
        _ready.Wait(timeoutMs);
        _ready.Reset();
        // Cleared before taking, so a request added from now on either is taken next or signals again.
        Interlocked.Exchange(ref _signalled, 0);
    }

    public bool TryTake(out Request request) => _requests.TryDequeue(out request);

    public void Clear() => _requests.Clear();

    public void Dispose() => _ready.Dispose();
}
