using Microsoft.Extensions.Logging;

namespace Varnelle.Rooms.Cluster.Grains;

/// <summary>
/// What this silo's rooms send to each gateway: while one delivery is on its way to a gateway, the turns of every
/// room for it gather, so a busy silo costs one hop per gateway per round trip instead of one per room turn. One
/// delivery in flight per gateway also keeps the turns in the order the rooms made them.
/// </summary>
public sealed partial class GatewayOutbox(ILogger<GatewayOutbox> logger)
{
    // A gateway that stops answering is evicted by the rooms within seconds; until then its turns are bounded.
    private const int MaxWaitingTurns = 100_000;
    private static readonly TimeSpan DeliveryTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan RetryTime = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    private readonly Lock _gate = new();
    private readonly Dictionary<int, Lane> _lanes = [];

    /// <summary>
    /// Queues one room turn for a gateway. Called from grain turns; never waits. The task ends once the delivery
    /// that carries the turn is over (taken by the gateway, or given up on): until then the turn is only in this
    /// silo's memory.
    /// </summary>
    public Task Post(int gateway, IGatewayObserver observer, RoomTurn turn)
    {
        Lane lane;
        lock (_gate)
        {
            if (!_lanes.TryGetValue(gateway, out lane!))
                _lanes[gateway] = lane = new Lane(this, gateway);
        }
        return lane.Post(observer, turn);
    }

    private sealed class Lane(GatewayOutbox outbox, int gateway)
    {
        private readonly Lock _gate = new();
        private readonly List<RoomTurn> _waiting = [];
        private IGatewayObserver? _observer;
        private bool _sending;
        private int _dropped;
        // Ended when the delivery that takes the waiting turns is over; one for all of them.
        private TaskCompletionSource _waitingSent = NewCompletion();

        private static TaskCompletionSource NewCompletion() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Post(IGatewayObserver observer, RoomTurn turn)
        {
            Task sent;
            lock (_gate)
            {
                // A gateway that came back under the same number has a new observer; the newest one is the live one.
                _observer = observer;
                if (_waiting.Count >= MaxWaitingTurns)
                {
                    _dropped++;
                    return Task.CompletedTask;
                }
                _waiting.Add(turn);
                sent = _waitingSent.Task;
                if (_sending)
                    return sent;
                _sending = true;
            }
            // Off the grain's own scheduler: the lane outlives the turn that started it.
            ThreadPool.UnsafeQueueUserWorkItem(static lane => _ = lane.SendAsync(), this, preferLocal: false);
            return sent;
        }

        private async Task SendAsync()
        {
            while (true)
            {
                RoomTurn[] batch;
                IGatewayObserver observer;
                int dropped;
                TaskCompletionSource sent;
                lock (_gate)
                {
                    if (_waiting.Count == 0)
                    {
                        _sending = false;
                        return;
                    }
                    batch = [.. _waiting];
                    _waiting.Clear();
                    observer = _observer!;
                    (dropped, _dropped) = (_dropped, 0);
                    (sent, _waitingSent) = (_waitingSent, NewCompletion());
                }
                if (dropped > 0)
                    outbox.LogDropped(gateway, dropped);
                // A delivery that fails is tried again (the gateway takes each turn once), for as long as a cluster
                // takes to route around a dead silo: the way to a live gateway may have led through it. A gateway
                // still unreachable then is gone, and the rooms evict its members.
                var giveUp = DateTime.UtcNow + RetryTime;
                while (true)
                {
                    try
                    {
                        // Bounded, so a gateway that died mid-call cannot hold up one that comes back under its number.
                        await observer.Deliver(batch).WaitAsync(DeliveryTimeout).ConfigureAwait(false);
                        break;
                    }
                    catch (Exception e)
                    {
                        if (DateTime.UtcNow >= giveUp)
                        {
                            outbox.LogFailed(gateway, batch.Length, e.Message);
                            break;
                        }
                        await Task.Delay(RetryDelay).ConfigureAwait(false);
                        lock (_gate)
                            observer = _observer!;
                    }
                }
                sent.SetResult();
            }
        }
    }

    [LoggerMessage(LogLevel.Warning, "Gateway {Gateway} did not take {Turns} room turns: {Reason}")]
    private partial void LogFailed(int gateway, int turns, string reason);

    [LoggerMessage(LogLevel.Warning, "Gateway {Gateway} fell behind: {Turns} room turns were dropped")]
    private partial void LogDropped(int gateway, int turns);
}
