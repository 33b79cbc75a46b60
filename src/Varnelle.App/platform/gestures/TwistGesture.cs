using System.Numerics;

namespace Varnelle.App.Platform;

/// <summary>Two fingers turning about the point between them; Shift and the wheel do the same on the desktop.</summary>
public sealed class TwistGesture : Gesture
{
    /// <summary>How far the fingers must turn, in radians, before the twist begins.</summary>
    public float MinimumAngle { get; set; } = 0.08f;
    /// <summary>Fingers closer than this, in pixels, give no usable angle.</summary>
    public float MinimumSpan { get; set; } = 20f;
    /// <summary>The turn of one wheel notch, in radians.</summary>
    public float WheelStep { get; set; } = 10f * MathF.PI / 180f;
    /// <summary>The turn since the previous update in radians, counter-clockwise on the screen positive.</summary>
    public float AngleChange { get; private set; }

    // The screen's y axis points up, so atan2 grows counter-clockwise as seen.
    protected override float Measure(Vector2 a, Vector2 b) => MathF.Atan2(b.Y - a.Y, b.X - a.X);

    protected override bool PastThreshold(float start, float now, Vector2 a, Vector2 b) =>
        Vector2.Distance(a, b) >= MinimumSpan && MathF.Abs(Wrap(now - start)) >= MinimumAngle;

    protected override bool ApplyChange(float before, float after)
    {
        var change = Wrap(after - before);
        if (change == 0) return false;
        AngleChange = change;
        return true;
    }

    protected override void ApplyWheel(float notches) => AngleChange = notches * WheelStep;

    protected override float WheelNotches(in GestureInput input) => input.TwistNotches;

    /// <summary>An angle difference brought into -pi..pi, so crossing the atan2 seam is a small turn.</summary>
    static float Wrap(float radians)
    {
        while (radians > MathF.PI) radians -= 2 * MathF.PI;
        while (radians < -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }
}
