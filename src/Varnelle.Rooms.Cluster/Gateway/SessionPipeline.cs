namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// Runs one session's grain calls one after another, in the order its requests arrived, so the order per sender
/// that the protocol promises holds across the cluster; sessions never wait for each other.
/// </summary>
internal sealed class SessionPipeline
{
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Enqueue(Func<Task> work)
    {
        lock (_gate)
            _tail = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Completes once everything enqueued so far has run.</summary>
    public Task Drained
    {
        get { lock (_gate) return _tail; }
    }
}
