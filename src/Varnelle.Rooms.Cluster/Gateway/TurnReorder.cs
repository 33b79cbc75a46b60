using Varnelle.Rooms.Cluster.Grains;

namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// Puts each room's turns back in the order the room numbered them. A turn that never comes (lost with its node)
/// holds the ones after it only for <see cref="GapTimeout"/>.
/// </summary>
internal sealed class TurnReorder
{
    public static readonly TimeSpan GapTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(1);

    private readonly Dictionary<Guid, Stream> _streams = [];

    /// <summary>Adds to <paramref name="ready"/> the turns now ready to go out, in order (none while an earlier turn is missing).</summary>
    public void Accept(Guid stream, long sequence, Delivery[] deliveries, DateTime now, List<Delivery[]> ready)
    {
        if (!_streams.TryGetValue(stream, out var state))
            _streams[stream] = state = new Stream();
        state.LastSeen = now;
        if (sequence < state.Next)
            return;
        if (sequence == state.Next && state.Waiting.Count == 0)
        {
            // The usual case: the turns of a silo come in order.
            ready.Add(deliveries);
            state.Next++;
            return;
        }
        state.Waiting[sequence] = deliveries;
        if (state.Waiting.Count == 1 && sequence != state.Next)
            state.GapSince = now;
        Drain(state, ready);
    }

    /// <summary>Gives up on missing turns older than the timeout and forgets idle rooms; answers what that releases.</summary>
    public List<Delivery[]> Expire(DateTime now)
    {
        var ready = new List<Delivery[]>();
        foreach (var (id, state) in _streams.ToArray())
        {
            if (state.Waiting.Count > 0 && now - state.GapSince >= GapTimeout)
            {
                state.Next = state.Waiting.Keys.First();
                Drain(state, ready);
            }
            else if (state.Waiting.Count == 0 && now - state.LastSeen >= IdleTimeout)
            {
                _streams.Remove(id);
            }
        }
        return ready;
    }

    private static void Drain(Stream state, List<Delivery[]> ready)
    {
        while (state.Waiting.Remove(state.Next, out var turn))
        {
            ready.Add(turn);
            state.Next++;
        }
        if (state.Waiting.Count > 0)
            state.GapSince = DateTime.UtcNow;
    }

    private sealed class Stream
    {
        public long Next = 1;
        public readonly SortedDictionary<long, Delivery[]> Waiting = [];
        public DateTime GapSince;
        public DateTime LastSeen;
    }
}
