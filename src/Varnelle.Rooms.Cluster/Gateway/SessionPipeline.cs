namespace Varnelle.Rooms.Cluster.Gateway;

/// <summary>
/// Runs one session's steps one after another, in the order its requests arrived, so the order per sender that
/// the protocol promises holds across the cluster; sessions never wait for each other. A step that comes while
/// the session has nothing else to do can run at once on the caller's thread (<see cref="TryEnter"/>; most only
/// hand a request to their room's channel); queued steps run back to back on one pool thread.
/// </summary>
internal sealed class SessionPipeline
{
    private readonly Lock _gate = new();
    private readonly Queue<Func<Task>> _waiting = new();
    // Set while a step runs or waits; the queue is empty whenever it is clear.
    private bool _running;
    private TaskCompletionSource? _drained;

    /// <summary>
    /// True when the session is idle: the caller then does a step that cannot wait on anything at once and calls
    /// <see cref="Leave"/> after it. False while something runs or waits (queue the step instead).
    /// </summary>
    public bool TryEnter()
    {
        lock (_gate)
        {
            if (_running)
                return false;
            _running = true;
            return true;
        }
    }

    /// <summary>Ends a step begun with <see cref="TryEnter"/>; whatever was queued meanwhile runs next.</summary>
    public void Leave()
    {
        if (!TryStop())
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
