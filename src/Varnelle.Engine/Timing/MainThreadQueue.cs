using System.Collections.Concurrent;

namespace Varnelle.Engine.Timing;

/// <summary>Work finished on other threads, handed back to run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();
    readonly SemaphoreSlim _posted = new(0);

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        if (_posted.CurrentCount == 0) _posted.Release();
    }

    /// <summary>
    /// Blocks until work is posted or <paramref name="timeout"/> passes: a host with nothing to draw waits here
    /// between frames instead of spinning, and wakes as soon as a download or a decode hands back its result.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout) => !_queue.IsEmpty || _posted.Wait(timeout);

    internal void Drain(Runtime runtime)
    {
        // Only what was queued before the drain began, so a post from inside work waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { runtime.ReportFault(e, "main-thread work"); }
        }
    }
}
