/*
 * Holds named calls until the runtime's clock reaches their due time, then invokes them by
 * reflection. Schedule checks the name and queues the call, the cancel methods drop queued
 * entries, and RunDue runs what has come due, earliest first and in scheduling order on a tie.
 */
using System.Reflection;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Timing;

/// <summary>Calls of a component's parameterless operation by name after a delay.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Records compare by value; the unique Order keeps two otherwise equal calls distinct, so
    /// removing one leaves the other.
    /// </summary>
    sealed record Pending(Component Target, string Method, double Due, long Order);

    readonly Runtime _runtime;
    readonly List<Pending> _pending = new();
    long _order;

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    internal void Schedule(Component target, string method, float delaySeconds)
    {
        // Looked up here so that a wrong name throws at the caller rather than when the call comes
        // due.
        var found = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (found is null) throw new MissingMethodException(target.GetType().Name, method);
        _pending.Add(new Pending(target, method, _runtime.Time.SinceStart + Math.Max(0, delaySeconds), _order++));
    }

    internal void Cancel(Component target, string method) => _pending.RemoveAll(p => p.Target == target && p.Method == method);
    internal void CancelAll(Component target) => _pending.RemoveAll(p => p.Target == target);
    internal bool IsPending(Component target, string method) => _pending.Exists(p => p.Target == target && p.Method == method);

    // Apart from RunDue: the filter's capture of the time would otherwise be allocated on every frame.
    List<Pending> Due(double now) => _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();

    bool AnyDue(double now)
    {
        foreach (var p in _pending)
            if (p.Due <= now) return true;
        return false;
    }

    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        // The margin absorbs rounding in the summed clock: a call due at 0.3 runs when the clock
        // reads 0.2999999995.
        var now = _runtime.Time.SinceStart + 1e-9;
        if (!AnyDue(now)) return; // the common frame: calls wait, and nothing is gathered
        var due = Due(now);
        foreach (var call in due)
        {
            // Remove fails if an earlier call in this batch cancelled this one. Removing before
            // invoking lets the method schedule itself again; that new entry waits for the next
            // RunDue, even with no delay.
            if (!_pending.Remove(call) || call.Target.IsDestroyed) continue;
            try
            {
                call.Target.GetType().GetMethod(call.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
                    .Invoke(call.Target, null);
            }
            catch (TargetInvocationException e) { _runtime.ReportFault(e.InnerException ?? e, $"{call.Target}.{call.Method}"); }
        }
    }
}
