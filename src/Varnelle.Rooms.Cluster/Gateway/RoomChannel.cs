using Varnelle.Rooms.Cluster.Grains;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// The requests of this gateway's members of one room, sent on as they come without waiting for an answer: the
/// first request goes out at once, and requests that come while a batch is being handed over join the next one.
/// Batches are numbered, and the room handles them in that order (each number once), so each member's requests keep
/// the order the protocol promises per sender. A batch whose call fails (a silo on its way died) is sent again; one
/// the room's activation never took (it was lost with its silo), or that finds no answer in time, is handed to
/// <paramref name="undelivered"/> so that its senders hear of it. A channel serves one activation of the room and
/// lives while the room is in use here; one left idle is closed by the gateway's upkeep.
/// </summary>
internal sealed class RoomChannel(IRoomGrain grain, Guid incarnation, Action<byte[]> undelivered)
{
    // How long a batch whose calls fail is sent again: longer than the cluster takes to declare a silo dead.
    private static readonly TimeSpan ResendTime = TimeSpan.FromSeconds(8);
    // The first resend soon, the later ones further apart, so that the batches of a silo's rooms, all failing at once,
    // do not flood the silo that takes the rooms over.
    private static readonly TimeSpan FirstResendDelay = TimeSpan.FromMilliseconds(200);
    // Below the room's 2 s wait for a missing batch, so a batch sent again still finds its place.
    private static readonly TimeSpan MaxResendDelay = TimeSpan.FromSeconds(1);
    private readonly Guid _id = Guid.NewGuid();
    private readonly Lock _gate = new();
    private readonly PackedBatchWriter _waiting = new();
    private long _sequence;
    private bool _sending;
    private bool _closed;
    // The numbers of the batches sent and not yet answered.
    private readonly SortedSet<long> _unanswered = [];
    private long _lastUsed = Environment.TickCount64;

    /// <summary>Batches sent and not yet answered.</summary>
    public int Unanswered
    {
        get { lock (_gate) return _unanswered.Count; }
    }

    /// <summary>Sends a request on; false when the channel was closed (make a new one).</summary>
    public bool TrySend(long session, ReadOnlySpan<byte> request)
    {
        lock (_gate)
        {
            if (_closed)
                return false;
            _lastUsed = Environment.TickCount64;
            _waiting.Add(session, request);
            if (_sending)
                return true;
            _sending = true;
        }
        SendWaiting();
        return true;
    }

    /// <summary>Closes the channel if nothing was sent on it since <paramref name="idleSince"/> (a tick count) and nothing is unanswered.</summary>
    public bool TryClose(long idleSince)
    {
        lock (_gate)
        {
            if (_sending || !_waiting.IsEmpty || _unanswered.Count > 0 || _lastUsed > idleSince)
                return false;
            _closed = true;
            return true;
        }
    }

    private void SendWaiting()
    {
        while (true)
        {
            RequestBatch batch;
            lock (_gate)
            {
                if (_waiting.IsEmpty)
                {
                    _sending = false;
                    return;
                }
                long sequence = ++_sequence;
                _unanswered.Add(sequence);
                batch = new RequestBatch(_id, sequence, _waiting.ToArray(), incarnation, _unanswered.Min);
                _waiting.Reset();
            }
            Send(batch, DateTime.UtcNow + ResendTime, FirstResendDelay);
        }
    }

    private void Send(RequestBatch batch, DateTime deadline, TimeSpan nextDelay)
    {
        Task<bool> call;
        try
        {
            call = grain.Submit(batch);
        }
        catch (Exception e)
        {
            // The cluster client is shutting down or not connected: as a call that failed.
            call = Task.FromException<bool>(e);
        }
        if (call.IsCompletedSuccessfully)
            Answered(batch, call.Result);
        else
            _ = call.ContinueWith(done => OnAnswer(batch, deadline, nextDelay, done), TaskScheduler.Default);
    }

    private void OnAnswer(RequestBatch batch, DateTime deadline, TimeSpan delay, Task<bool> call)
    {
        if (call.IsCompletedSuccessfully)
        {
            Answered(batch, call.Result);
        }
        else if (DateTime.UtcNow + delay < deadline)
        {
            var next = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxResendDelay.Ticks));
            _ = Task.Delay(delay).ContinueWith(_ => Send(Refreshed(batch), deadline, next), TaskScheduler.Default);
        }
        else
        {
            Answered(batch, held: false);
        }
    }

    /// <summary>
    /// The batch as it is sent again, naming the channel's first batch unanswered now: a room that came back elsewhere
    /// then does not wait for a batch the room before it answered meanwhile.
    /// </summary>
    private RequestBatch Refreshed(RequestBatch batch)
    {
        lock (_gate)
            return batch with { Since = _unanswered.Count > 0 ? _unanswered.Min : batch.Sequence };
    }

    private void Answered(RequestBatch batch, bool held)
    {
        lock (_gate)
            _unanswered.Remove(batch.Sequence);
        if (!held)
            undelivered(batch.Requests);
    }
}
