using System.Collections;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Timing;

/// <summary>A task that waits across frames on the main thread, driven by an iterator.</summary>
public sealed class Routine : IWait
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Component Owner { get; }
    public bool IsFinished { get; internal set; }
    internal object? Waiting { get; set; }
    /// <summary>Frame and phase (0 steps, 1 end of frame) of the last advance, so one yield never resumes twice in a phase.</summary>
    internal (long Frame, int Phase) LastAdvance { get; set; }

    bool IWait.IsDone(Runtime runtime) => IsFinished;
}

/// <summary>
/// Runs routines once per frame after the components' steps; a routine waiting for the end of the
/// frame resumes after drawing instead. A routine ends when its component is destroyed or its
/// object deactivated.
/// </summary>
public sealed class RoutineRunner
{
    readonly Runtime _runtime;
    readonly List<Routine> _running = new();
    int _phase;

    internal RoutineRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _running.Add(routine);
        Advance(routine); // runs to its first wait at once
        return routine;
    }

    internal void Stop(Routine routine) => routine.IsFinished = true;

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsFinished = true;
    }

    internal void Tick(bool endOfFrame)
    {
        _phase = endOfFrame ? 1 : 0;
        var now = (_runtime.Time.FrameCount, _phase);
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.IsFinished) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsFinished = true; continue; }
            if ((r.Waiting is WaitForEndOfFrame) != endOfFrame) continue;
            if (r.LastAdvance.CompareTo(now) >= 0) continue;
            if (r.Waiting is IWait w && !w.IsDone(_runtime)) continue;
            if (r.Waiting is Task t && !t.IsCompleted) continue;
            Advance(r);
        }
        _running.RemoveAll(r => r.IsFinished);
        // A routine started from now until the next end-of-frame tick (by a step, a pointer event, a scene
        // load) belongs to the step phase, so its wait for the end of the frame ends with the frame it began in.
        if (endOfFrame) _phase = 0;
    }

    void Advance(Routine r)
    {
        r.LastAdvance = (_runtime.Time.FrameCount, _phase);
        while (r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.ReportFault(e, $"{r.Owner} routine");
                r.IsFinished = true;
                return;
            }
            if (!moved) { r.Frames.Pop(); r.Waiting = null; continue; }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { r.Frames.Push(nested); continue; }
            r.Waiting = yielded;
            (yielded as IWait)?.Begin(_runtime);
            return;
        }
        r.IsFinished = true;
    }
}
