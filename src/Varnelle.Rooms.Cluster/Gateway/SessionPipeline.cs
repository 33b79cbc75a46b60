namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// Runs one session's steps one after another, in the order its requests arrived, so the order per sender that
/// the protocol promises holds across the cluster; sessions never wait for each other. A step that comes while
/// the session has nothing else to do runs at once on the caller's thread (most only hand a request to their
/// room's channel); the rest run back to back on one pool thread.
/// </summary>
internal sealed class SessionPipeline
{
    private readonly Lock _gate = new();
    private readonly Queue<Func<Task>> _waiting = new();
    // Set while a step runs or waits; the queue is empty whenever it is clear.
    private bool _running;
    private TaskCompletionSource? _drained;

    /// <summary>Runs <paramref name="step"/> now if the session is idle, else after what came before it.</summary>
    public void Run(Func<Task> step)
    {
        lock (_gate)
        {
            if (_running)
            {
                _waiting.Enqueue(step);
                return;
            }
            _running = true;
        }
        var started = Start(step);
        if (!started.IsCompleted)
            _ = FinishThenContinueAsync(started);
        else if (!TryStop())
            ThreadPool.UnsafeQueueUserWorkItem(static pipeline => _ = pipeline.ContinueAsync(), this, preferLocal: false);
    }

    /// <summary>Queues <paramref name="step"/> behind what came before it, to run on a pool thread.</summary>
    public void Enqueue(Func<Task> step)
    {
        lock (_gate)
        {
            _waiting.Enqueue(step);
            if (_running)
                return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static pipeline => _ = pipeline.ContinueAsync(), this, preferLocal: false);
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

    private async Task FinishThenContinueAsync(Task started)
    {
        await started.ConfigureAwait(false);
        await ContinueAsync().ConfigureAwait(false);
    }

    private async Task ContinueAsync()
    {
        while (true)
        {
            Func<Task> step;
            lock (_gate)
            {
                if (!_waiting.TryDequeue(out step!))
                {
                    StopLocked();
                    return;
                }
            }
            await Start(step).ConfigureAwait(false);
        }
    }

    private bool TryStop()
    {
        lock (_gate)
        {
            if (_waiting.Count > 0)
                return false;
            StopLocked();
            return true;
        }
    }

    private void StopLocked()
    {
        _running = false;
        _drained?.TrySetResult();
        _drained = null;
    }

    /// <summary>Starts a step; its failure never stops the session's later steps (each handles its own failures).</summary>
    private static Task Start(Func<Task> step)
    {
        try
        {
            var task = step();
            return task.IsCompleted ? Task.CompletedTask : task.ContinueWith(static _ => { }, TaskScheduler.Default);
        }
        catch (Exception)
        {
            return Task.CompletedTask;
        }
    }
}
