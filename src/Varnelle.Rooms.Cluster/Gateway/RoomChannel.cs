using Varnelle.Rooms.Cluster.Grains;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// The requests of this gateway's members of one room, sent on as they come without waiting for an answer: the
/// first request goes out at once, and requests that come while a batch is being handed over join the next one.
/// Batches are numbered, and the room handles them in that order, so each member's requests keep the order the
/// protocol promises per sender. A channel serves one activation of the room and lives while the room is in use
/// here; one left idle is closed by the gateway's upkeep.
/// </summary>
internal sealed class RoomChannel(IRoomGrain grain)
{
    private readonly Guid _id = Guid.NewGuid();
    private readonly Lock _gate = new();
    private readonly PackedBatchWriter _waiting = new();
    private long _sequence;
    private bool _sending;
    private bool _closed;
    private long _lastUsed = Environment.TickCount64;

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

    /// <summary>Closes the channel if nothing was sent on it since <paramref name="idleSince"/> (a tick count).</summary>
    public bool TryClose(long idleSince)
    {
        lock (_gate)
        {
            if (_sending || !_waiting.IsEmpty || _lastUsed > idleSince)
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
                batch = new RequestBatch(_id, ++_sequence, _waiting.ToArray());
                _waiting.Reset();
            }
            try
            {
                // One way: nothing comes back. A batch lost with a node holds up the ones after it only for the room's
                // gap timeout; a room lost with its silo is noticed by the gateway's upkeep.
                _ = grain.Submit(batch);
            }
            catch (Exception)
            {
                // The cluster client is shutting down or not connected: the same as a batch lost on the way.
            }
        }
    }
}
