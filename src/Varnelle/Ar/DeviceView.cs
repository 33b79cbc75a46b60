using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>The device camera at one moment: pose, vertical field of view and aspect.</summary>
public readonly record struct DeviceView(Vector3 Position, Quaternion Rotation, float FieldOfViewDegrees, float Aspect, float Near = 0.05f)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    float TanHalf => MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f);

    /// <summary>Whether a world point falls inside the picture, in front of the near plane.</summary>
    public bool Sees(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var depth = -local.Z;
        if (depth < Near) return false;
        var tan = TanHalf;
        return MathF.Abs(local.X) <= depth * tan * Aspect && MathF.Abs(local.Y) <= depth * tan;
    }

    /// <summary>The ray through a pixel of a screen of the given size, origin at the bottom left.</summary>
    public (Vector3 Origin, Vector3 Direction) RayThrough(Vector2 pixel, Vector2 screen)
    {
        var tan = TanHalf;
        var x = (pixel.X / MathF.Max(1, screen.X) * 2 - 1) * tan * Aspect;
        var y = (pixel.Y / MathF.Max(1, screen.Y) * 2 - 1) * tan;
        return (Position, Vector3.Normalize(Vector3.Transform(new Vector3(x, y, -1), Rotation)));
    }
}
