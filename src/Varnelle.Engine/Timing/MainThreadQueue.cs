using System.Collections.Concurrent;

namespace Varnelle.Engine.Timing;

/// <summary>Work finished on other threads, handed back to run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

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
