using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>Spins its object about the world's vertical axis at 100 degrees a second, keeping its tilt.</summary>
public sealed class Rotate : Component
{
    const float DegreesPerSecond = 100f;
    System.Numerics.Vector3 angle;

    protected override void Start() => angle = Rotations.ToEulerDegrees(Transform.Rotation);

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Runtime.Time.Delta;
        Transform.Rotation = Rotations.FromEulerDegrees(angle);
    }
}
