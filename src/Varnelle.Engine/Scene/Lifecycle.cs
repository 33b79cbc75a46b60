/*
 * Drives components through Awake, OnEnable, Start, Update, OnDisable and OnDestroy. Adding a
 * component or activating its object leads to Wake, which fills the step list and, through Enable,
 * the start queue; RunStarts and RunUpdates then work from those two lists. Destroys asked for
 * through MarkForDestroy wait in two more lists until FlushDestroys, while DestroyNow acts at
 * once. Flags on the component, such as Awoken and Started, keep the phases in order across these
 * calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Varnelle.Engine.Scene;

/// <summary>
/// Wakes, starts, steps and destroys components. Only components whose type overrides
/// <see cref="Component.Update"/> join the step list, so idle objects cost nothing per frame.
/// </summary>
public sealed class Lifecycle
{
    /// <summary>
    /// Static, so the reflection result for a type is shared by all runtimes and not looked up for
    /// each component.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> StepsEachFrame = new();

    readonly Runtime _runtime;
    readonly List<Component> _stepList = new();
    readonly List<Component> _startQueue = new();
    readonly List<SceneObject> _objectsToDestroy = new();
    readonly List<Component> _componentsToDestroy = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    public int SteppedCount => _stepList.Count;

    static bool HasUpdate(Type t) => StepsEachFrame.GetOrAdd(t, type =>
        type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    internal void Added(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        // Set before the call, so an Awake that throws or toggles activation does not lead to a
        // second Awake.
        c.Awoken = true;
        Guard(c, "Awake", c.Awake);
        // Awake may have led to the component's own destruction; it must then not be stepped or
        // enabled.
        if (c.IsDestroyed) return;
        if (HasUpdate(c.GetType())) { _stepList.Add(c); c.InStepList = true; }
        if (c.IsActiveAndEnabled) Enable(c);
    }

    void Enable(Component c)
    {
        Guard(c, "OnEnable", c.OnEnable);
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
    }

    internal void EnabledChanged(Component c)
    {
        // Nothing is called yet in these states; Wake or ActivationChanged reads Enabled when the
        // object becomes active.
        if (!c.Awoken || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
        else Guard(c, "OnDisable", c.OnDisable);
    }

    internal void ActivationChanged(SceneObject root, bool becameActive)
    {
        // Gathered before any callback runs, since callbacks can change the tree. ForSubtree skips
        // children whose own flag is off, as their state in the hierarchy has not changed.
        var touched = new List<Component>();
        ObjectRegistry.ForSubtree(root, o => touched.AddRange(o.Components));
        foreach (var c in touched)
        {
            if (c.IsDestroyed) continue;
            if (becameActive)
            {
                if (!c.Awoken) Wake(c);
                else if (c.Enabled) Enable(c);
            }
            else if (c.Awoken && c.Enabled) Guard(c, "OnDisable", c.OnDisable);
        }
    }

    /// <summary>Starts every component that became active since the last frame.</summary>
    internal void RunStarts()
    {
        // Starts can create objects whose components queue further starts; those run next frame.
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            // Cleared before the checks, so a component skipped here while disabled can be queued
            // again by Enable.
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // re-queued when enabled again
            // Set before the call: a Start that throws is reported but not retried, and the
            // component still gets updates.
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
    }

    internal void RunUpdates()
    {
        // Fixed up front, so components that wake during this pass wait for a later one. Destroyed
        // ones are only noted in the loop, since removing them there would shift the indexes.
        var count = _stepList.Count;
        var removed = false;
        for (var i = 0; i < count; i++)
        {
            var c = _stepList[i];
            if (c.IsDestroyed) { removed = true; continue; }
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            // Called directly, not through Guard: a delegate made per component per frame is garbage every frame.
            try { c.Update(); }
            catch (Exception e) { _runtime.ReportFault(e, $"{c} Update"); }
        }
        if (removed) _stepList.RemoveAll(c => c.IsDestroyed);
    }

    internal void MarkForDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _objectsToDestroy.Add(o);
    }

    internal void MarkForDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        // A component marked twice is listed twice; DestroyComponent ignores the second request.
        _componentsToDestroy.Add(c);
    }

    /// <summary>Carries out the destroys asked for during the frame.</summary>
    internal void FlushDestroys()
    {
        // Repeats because OnDisable and OnDestroy can mark more, which land in the emptied lists.
        while (_objectsToDestroy.Count > 0 || _componentsToDestroy.Count > 0)
        {
            var components = _componentsToDestroy.ToArray();
            _componentsToDestroy.Clear();
            foreach (var c in components) DestroyComponent(c, detach: true);
            var objects = _objectsToDestroy.ToArray();
            _objectsToDestroy.Clear();
            foreach (var o in objects) DestroyNow(o);
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Children go first, from a copy, because each one takes itself out of this list.
        foreach (var child in o.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        var wasActive = o.ActiveInHierarchy;
        foreach (var c in o.Components.ToArray()) DestroyComponent(c, detach: false, wasActive);
        _runtime.Objects.Removed(o);
        o.Transform.DetachFromParentForDestroy();
        o.IsDestroyed = true;
    }

    void DestroyComponent(Component c, bool detach, bool? objectActive = null)
    {
        if (c.IsDestroyed) return;
        var active = objectActive ?? c.SceneObject.ActiveInHierarchy;
        // A component that never woke gets neither call. IsDestroyed is set only after both, so
        // the handlers still see a live component.
        if (c.Awoken && c.Enabled && active) Guard(c, "OnDisable", c.OnDisable);
        if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
        c.IsDestroyed = true;
        _runtime.Routines.StopAll(c);
        _runtime.DelayedCalls.CancelAll(c);
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>A fault in one component is logged and never stops the frame for the others.</summary>
    void Guard(Component c, string phase, Action call)
    {
        try { call(); }
        catch (Exception e) { _runtime.ReportFault(e, $"{c} {phase}"); }
    }
}
