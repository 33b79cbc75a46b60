namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// Runs one session's grain calls one after another, in the order its requests arrived, so the order per sender
/// that the protocol promises holds across the cluster; sessions never wait for each other. Work that finishes at
/// once (most requests only queue on their room's channel) runs back to back on one pool thread.
/// </summary>
internal sealed class SessionPipeline
{
    private readonly Lock _gate = new();
    private readonly Queue<Func<Task>> _waiting = new();
    private bool _running;
    private TaskCompletionSource? _drained;

    public void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _waiting.Enqueue(work);
            if (_running)
                return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static pipeline => _ = pipeline.RunAsync(), this, preferLocal: false);
    }

    /// <summary>Completes once everything enqueued so far has run.</summary>
    public Task Drained
    {
        get
        {
            lock (_gate)
            {
                if (!_running)
                    return Task.CompletedTask;
                return (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }
        }
    }

    private async Task RunAsync()
    {
        while (true)
        {
            Func<Task> work;
            lock (_gate)
            {
                if (!_waiting.TryDequeue(out work!))
                {
                    _running = false;
                    _drained?.TrySetResult();
                    _drained = null;
                    return;
                }
            }
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Each step handles its own failures; one that slips through must not stop the session's later work.
            }
        }
    }
}
