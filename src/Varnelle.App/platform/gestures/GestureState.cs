namespace Varnelle.App.Platform;

/// <summary>Where a gesture stands. The values are flags, so callers can test several states at once.</summary>
[Flags]
public enum GestureState
{
    Possible = 1,
    Began = 2,
    Executing = 4,
    Ended = 8,
    /// <summary>Input paused (the mouse wheel stopped); the gesture ends unless it resumes soon.</summary>
    EndPending = 16,
    Failed = 32,
}
