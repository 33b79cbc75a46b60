using Varnelle.Rooms.Cluster.Grains;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// The requests of this gateway's members of one room, in the order they came: while one batch is with the room's
/// grain, the next gathers, so a busy room costs one grain call (and one reply per gateway) per batch, not per
/// request. Each member's requests keep their order, which is the order the protocol promises per sender.
/// A channel lives as long as its room is in use here; one left idle is closed by the gateway's upkeep.
/// </summary>
internal sealed class RoomChannel(IRoomGrain grain)
{
    private readonly Lock _gate = new();
    private List<Request> _waiting = [];
    private bool _sending;
    private bool _closed;
    private long _lastUsed = Environment.TickCount64;

    /// <summary>One request; <paramref name="done"/> learns whether the room still held the member.</summary>
    public readonly record struct Request(long Session, byte[] Message, Action<bool> Done);

    /// <summary>Queues a request; false when the channel was closed (make a new one).</summary>
    public bool TryEnqueue(Request request)
    {
        lock (_gate)
        {
            if (_closed)
                return false;
            _lastUsed = Environment.TickCount64;
            _waiting.Add(request);
            if (_sending)
                return true;
            _sending = true;
        }
        _ = SendAsync();
        return true;
    }

    /// <summary>
    /// Closes the channel if nothing was queued since <paramref name="idleSince"/> (a tick count) and nothing is
    /// in flight, so a later request for the room, on a new channel, cannot overtake one still on this one.
    /// </summary>
    public bool TryClose(long idleSince)
    {
        lock (_gate)
        {
            if (_sending || _waiting.Count > 0 || _lastUsed > idleSince)
                return false;
            _closed = true;
            return true;
        }
    }

    private async Task SendAsync()
    {
        while (true)
        {
            List<Request> batch;
            lock (_gate)
            {
                if (_waiting.Count == 0)
                {
                    _sending = false;
                    return;
                }
                batch = _waiting;
                _waiting = [];
            }
            var sessions = new long[batch.Count];
            var messages = new byte[batch.Count][];
            for (int i = 0; i < batch.Count; i++)
                (sessions[i], messages[i]) = (batch[i].Session, batch[i].Message);
            bool[] held;
            try
            {
                held = await grain.HandleMany(sessions, messages);
            }
            catch (Exception)
            {
                // The room's silo failed mid-call: the room is gone for everyone in the batch.
                held = new bool[batch.Count];
            }
            for (int i = 0; i < batch.Count; i++)
                batch[i].Done(i < held.Length && held[i]);
        }
    }
}
