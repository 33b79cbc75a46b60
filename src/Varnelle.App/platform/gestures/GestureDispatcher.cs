using Varnelle.Engine;
using Varnelle.Engine.Input;

namespace Varnelle.App.Platform;

/// <summary>
/// Steps every registered gesture once per frame, at the start of the frame, from the fingers that
/// are not on the UI and from the mouse wheel (Shift turns the wheel into a twist).
/// </summary>
public sealed class GestureDispatcher
{
    readonly Runtime _runtime;
    readonly List<Gesture> _gestures = new();
    readonly List<GestureFinger> _fingers = new();

    GestureDispatcher(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameStarted += Step;
    }

    /// <summary>The runtime's dispatcher, made and registered with its services on first use.</summary>
    public static GestureDispatcher For(Runtime runtime)
    {
        var existing = runtime.Services.Get<GestureDispatcher>();
        if (existing is not null) return existing;
        var made = new GestureDispatcher(runtime);
        runtime.Services.Register(made);
        return made;
    }

    public IReadOnlyList<Gesture> Gestures => _gestures;

    public void Add(Gesture gesture)
    {
        if (!_gestures.Contains(gesture)) _gestures.Add(gesture);
    }

    public void Remove(Gesture gesture)
    {
        if (_gestures.Remove(gesture)) gesture.Reset();
    }

    /// <summary>A gesture may begin unless one that may not run with it is already running.</summary>
    internal bool MayBegin(Gesture gesture)
    {
        foreach (var other in _gestures)
            if (other != gesture && other.IsRunning && !gesture.RunsWith(other)) return false;
        return true;
    }

    void Step()
    {
        if (_gestures.Count == 0) return;
        var input = ReadInput();
        foreach (var gesture in _gestures.ToArray())
        {
            if (!_gestures.Contains(gesture)) continue;
            try { gesture.Step(input, this); }
            catch (Exception e) { _runtime.ReportFault(e, $"{gesture.GetType().Name} subscriber"); }
        }
    }

    GestureInput ReadInput()
    {
        _fingers.Clear();
        foreach (var t in _runtime.Input.Touches)
        {
            if (!t.IsDown || OnUi(t)) continue;
            _fingers.Add(new GestureFinger(t.FingerId, t.Position));
        }
        _fingers.Sort((a, b) => a.Id.CompareTo(b.Id));

        var snapshot = _runtime.Input.Snapshot;
        float pinch = 0, twist = 0;
        var wheelOnUi = snapshot.Pointer is { } p && _runtime.Ui.IsOverUi(p);
        if (!wheelOnUi)
        {
            var shift = _runtime.Input.GetKey(Key.LeftShift) || _runtime.Input.GetKey(Key.RightShift);
            // Some desktops turn Shift+wheel into a sideways wheel.
            if (shift) twist = snapshot.Wheel.Y != 0 ? snapshot.Wheel.Y : snapshot.Wheel.X;
            else pinch = snapshot.Wheel.Y;
        }
        return new GestureInput(_fingers.ToArray(), pinch, twist, snapshot.Pointer, _runtime.Time.Delta);
    }

    /// <summary>
    /// A finger going down is judged by what lies under it; later, by whether the UI took it. The UI
    /// routes after this step, so a finger is only known to be the UI's from its second frame.
    /// </summary>
    bool OnUi(Touch t) => t.Phase == TouchPhase.Began ? _runtime.Ui.IsOverUi(t.Position) : _runtime.Ui.IsCaptured(t.FingerId);
}
