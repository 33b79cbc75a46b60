using System.Numerics;

namespace Varnelle.App.Platform;

/// <summary>
/// A gesture recognised from two fingers, or from the mouse wheel on the desktop. Subscribers hear
/// every change of state and every update while it executes; the dispatcher steps it each frame.
/// </summary>
public abstract class Gesture
{
    readonly HashSet<Gesture> _together = new();
    (int First, int Second)? _pair;
    bool _pairRefused;
    bool _byWheel;
    float _wheelIdle;

    public GestureState State { get; private set; } = GestureState.Possible;
    /// <summary>Raised on every state change and on every update while executing.</summary>
    public event Action<Gesture>? Updated;
    /// <summary>The point between the two fingers (or the mouse), in pixels with the origin at the bottom left.</summary>
    public Vector2 Focus { get; private set; }
    /// <summary>Seconds without wheel movement after which a wheel gesture ends.</summary>
    public float WheelIdleSeconds { get; set; } = 0.15f;

    /// <summary>Lets both gestures execute at once; otherwise whichever begins first keeps the other from beginning.</summary>
    public void AllowRunningWith(Gesture other)
    {
        if (other == this) return;
        _together.Add(other);
        other._together.Add(this);
    }

    public bool RunsWith(Gesture other) => _together.Contains(other);

    public bool IsRunning => State is GestureState.Began or GestureState.Executing or GestureState.EndPending;

    /// <summary>The measure this gesture follows for a pair of finger positions (a distance, an angle).</summary>
    protected abstract float Measure(Vector2 a, Vector2 b);
    /// <summary>Whether the measure moved far enough from where the fingers started to begin.</summary>
    protected abstract bool PastThreshold(float start, float now, Vector2 a, Vector2 b);
    /// <summary>Sets the gesture's per-update value for a change of the measure; false when nothing changed.</summary>
    protected abstract bool ApplyChange(float before, float after);
    /// <summary>Sets the per-update value for wheel notches meant for this gesture.</summary>
    protected abstract void ApplyWheel(float notches);
    /// <summary>The wheel notches of this frame that drive this gesture.</summary>
    protected abstract float WheelNotches(in GestureInput input);

    float _start, _last;

    internal void Step(in GestureInput input, GestureDispatcher dispatcher)
    {
        if (input.Fingers.Count >= 2 || _pair is not null) StepFingers(input, dispatcher);
        else StepWheel(input, dispatcher);
    }

    void StepFingers(in GestureInput input, GestureDispatcher dispatcher)
    {
        if (_byWheel && IsRunning) Finish(GestureState.Ended);
        _byWheel = false;
        var pair = input.Fingers.Count >= 2 ? (input.Fingers[0].Id, input.Fingers[1].Id) : ((int, int)?)null;
        if (_pair is not null && pair != _pair)
        {
            // One of the two fingers lifted or another pair took over: this gesture is over.
            if (IsRunning) Finish(GestureState.Ended);
            else if (!_pairRefused) Finish(GestureState.Failed);
            else State = GestureState.Possible;
            _pair = null;
            _pairRefused = false;
        }
        if (pair is null) return;
        var a = input.Fingers[0].Position;
        var b = input.Fingers[1].Position;
        Focus = (a + b) / 2;
        var now = Measure(a, b);
        if (_pair is null)
        {
            _pair = pair;
            _start = _last = now;
            return;
        }
        if (_pairRefused) return;
        if (!IsRunning)
        {
            if (!PastThreshold(_start, now, a, b)) return;
            if (!dispatcher.MayBegin(this))
            {
                _pairRefused = true;
                SetState(GestureState.Failed);
                return;
            }
            SetState(GestureState.Began);
            _last = _start;
        }
        if (ApplyChange(_last, now))
        {
            _last = now;
            SetState(GestureState.Executing);
        }
    }

    void StepWheel(in GestureInput input, GestureDispatcher dispatcher)
    {
        var notches = WheelNotches(input);
        if (input.Pointer is { } p) Focus = p;
        if (notches != 0)
        {
            if (!IsRunning)
            {
                if (!dispatcher.MayBegin(this)) { SetState(GestureState.Failed); State = GestureState.Possible; return; }
                _byWheel = true;
                SetState(GestureState.Began);
            }
            _wheelIdle = 0;
            ApplyWheel(notches);
            SetState(GestureState.Executing);
            return;
        }
        if (!_byWheel || !IsRunning) return;
        if (State == GestureState.Executing) { SetState(GestureState.EndPending); _wheelIdle = 0; return; }
        _wheelIdle += input.DeltaSeconds;
        if (_wheelIdle >= WheelIdleSeconds)
        {
            _byWheel = false;
            Finish(GestureState.Ended);
        }
    }

    /// <summary>Reports the final state, then waits for the next start.</summary>
    void Finish(GestureState final)
    {
        SetState(final);
        State = GestureState.Possible;
    }

    /// <summary>Ends a running gesture at once (its dispatcher is going away).</summary>
    internal void Reset()
    {
        if (IsRunning) Finish(GestureState.Ended);
        State = GestureState.Possible;
        _pair = null;
        _pairRefused = _byWheel = false;
    }

    void SetState(GestureState state)
    {
        State = state;
        Updated?.Invoke(this);
    }
}

/// <summary>A finger the gestures may use: not on the UI.</summary>
public readonly record struct GestureFinger(int Id, Vector2 Position);

/// <summary>What the dispatcher read for one frame.</summary>
public readonly record struct GestureInput(IReadOnlyList<GestureFinger> Fingers, float PinchNotches, float TwistNotches, Vector2? Pointer, float DeltaSeconds);
