using Varnelle.Rooms.Cluster.Grains;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// The requests of this gateway's members of one room, in the order they came: while one batch is with the room's
/// grain, the next gathers, so a busy room costs one grain call (and one reply per gateway) per batch, not per
/// request. Each member's requests keep their order, which is the order the protocol promises per sender.
/// </summary>
internal sealed class RoomChannel(IRoomGrain grain, Action<RoomChannel> drained)
{
    private readonly Lock _gate = new();
    private List<Request> _waiting = [];
    private bool _sending;

    /// <summary>One request; <paramref name="done"/> learns whether the room still held the member.</summary>
    public readonly record struct Request(long Session, byte[] Message, Action<bool> Done);

    /// <summary>Queues a request; false when the channel has drained and closed (make a new one).</summary>
    public bool TryEnqueue(Request request)
    {
        lock (_gate)
        {
            if (Closed)
                return false;
            _waiting.Add(request);
            if (_sending)
                return true;
            _sending = true;
        }
        _ = SendAsync();
        return true;
    }

    private bool Closed { get; set; }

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
                    Closed = true;
                    break;
                }
                batch = _waiting;
                _waiting = [];
            }
            bool[] held;
            try
            {
                held = await grain.HandleMany(batch.Select(r => r.Session).ToArray(), batch.Select(r => r.Message).ToArray());
            }
            catch (Exception)
            {
                // The room's silo failed mid-call: the room is gone for everyone in the batch.
                held = new bool[batch.Count];
            }
            for (int i = 0; i < batch.Count; i++)
                batch[i].Done(i < held.Length && held[i]);
        }
        drained(this);
    }
}
