namespace Varnelle.Rooms.Cluster.Ordering;

/// <summary>
/// Puts the items of each stream back in the order its sender numbered them (from 1). Messages between nodes are
/// not promised to arrive in the order they were sent; this restores it. An item that never comes (lost with a
/// node) holds the ones after it only for <see cref="GapWait"/>; a stream idle for a minute is forgotten.
/// Not thread-safe: each owner keeps it under its own lock or turn.
/// </summary>
internal sealed class SequenceReorder<T>
{
    public static readonly TimeSpan GapTimeout = TimeSpan.FromSeconds(2);

    /// <summary>How long a missing item holds the ones after it (<see cref="GapTimeout"/> unless set).</summary>
    public TimeSpan GapWait { get; set; } = GapTimeout;
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromMinutes(1);

    private readonly Dictionary<Guid, Stream> _streams = [];

    /// <summary>
    /// Adds to <paramref name="ready"/> the items now ready, in order (none while an earlier one is missing). A stream
    /// seen for the first time starts at <paramref name="start"/>: its sender knows that everything before was taken
    /// (by an owner before this one).
    /// </summary>
    /// <returns>False when the item came too late: its place was taken already, or given up on.</returns>
    public bool Accept(Guid stream, long sequence, T item, DateTime now, List<T> ready, long start = 1)
    {
        if (!_streams.TryGetValue(stream, out var state))
            _streams[stream] = state = new Stream { Next = start };
        state.LastSeen = now;
        if (sequence < state.Next)
            return false;
        if (sequence == state.Next && state.Waiting.Count == 0)
        {
            // The usual case: a stream's items come in order.
            ready.Add(item);
            state.Next++;
            return true;
        }
        state.Waiting[sequence] = item;
        if (state.Waiting.Count == 1 && sequence != state.Next)
            state.GapSince = now;
        Drain(state, ready, now);
        return true;
    }

    /// <summary>Gives up on missing items older than the timeout and forgets idle streams; adds what that releases.</summary>
    public void Expire(DateTime now, List<T> ready)
    {
        foreach (var (id, state) in _streams.ToArray())
        {
            if (state.Waiting.Count > 0 && now - state.GapSince >= GapWait)
            {
                state.Next = state.Waiting.Keys.First();
                Drain(state, ready, now);
            }
            else if (state.Waiting.Count == 0 && now - state.LastSeen >= IdleTimeout)
            {
                _streams.Remove(id);
            }
        }
    }

    private static void Drain(Stream state, List<T> ready, DateTime now)
    {
        while (state.Waiting.Remove(state.Next, out var item))
        {
            ready.Add(item);
            state.Next++;
        }
        if (state.Waiting.Count > 0)
            state.GapSince = now;
    }

    private sealed class Stream
    {
        public long Next = 1;
        public readonly SortedDictionary<long, T> Waiting = [];
        public DateTime GapSince;
        public DateTime LastSeen;
    }
}
