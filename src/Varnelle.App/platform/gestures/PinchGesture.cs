using System.Numerics;

namespace Varnelle.App.Platform;

/// <summary>Two fingers moving apart or together; the wheel does the same on the desktop.</summary>
public sealed class PinchGesture : Gesture
{
    /// <summary>How much the finger distance must change, in pixels, before the pinch begins.</summary>
    public float MinimumDistanceChange { get; set; } = 12f;
    /// <summary>The scale change of one wheel notch.</summary>
    public float WheelStep { get; set; } = 1.1f;
    /// <summary>The ratio of the finger distance now to that of the previous update (1 = no change).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    protected override float Measure(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    protected override bool PastThreshold(float start, float now, Vector2 a, Vector2 b) =>
        MathF.Abs(now - start) >= MinimumDistanceChange && start > 0;

    protected override bool ApplyChange(float before, float after)
    {
        if (before <= 0 || after == before) return false;
        ScaleFactor = after / before;
        return true;
    }

    protected override void ApplyWheel(float notches) => ScaleFactor = MathF.Pow(WheelStep, notches);

    protected override float WheelNotches(in GestureInput input) => input.PinchNotches;
}
