using System.Numerics;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's -Z. Screen points are pixels with the origin at
/// the bottom left; the z of a screen point is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 100f;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);
    /// <summary>Draws the camera image of the AR service behind the scene.</summary>
    public bool DrawsCameraImage { get; set; } = true;

    protected internal override void OnEnable() => Runtime.Cameras.Add(this);
    protected internal override void OnDisable() => Runtime.Cameras.Remove(this);

    float Width => Math.Max(1, Runtime.Screen.Width);
    float Height => Math.Max(1, Runtime.Screen.Height);
    public float Aspect => Width / Height;

    public Matrix4x4 View => Transform.WorldToLocalRigid();
    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>The world point at <c>screen.Z</c> units in front of the camera under the pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalDirection(new Vector2(screen.X, screen.Y));
        // Depth is measured along the view axis, so scale the ray to reach that plane.
        var local = dir / -dir.Z * screen.Z;
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    /// <summary>Pixel position (origin bottom left) and distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var depth = -local.Z;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(depth) < 1e-9f) depth = 1e-9f;
        var ndcX = local.X / (depth * tan * Aspect);
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1) * 0.5f * Width, (ndcY + 1) * 0.5f * Height, depth);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(LocalDirection(screen));
        return new Ray(Transform.Position, Vector3.Transform(dir, Transform.Rotation));
    }

    Vector3 LocalDirection(Vector2 screen)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcX = screen.X / Width * 2f - 1f;
        var ndcY = screen.Y / Height * 2f - 1f;
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, -1f);
    }
}

static class TransformExtensions
{
    /// <summary>World-to-view without scale, as a camera sees.</summary>
    public static Matrix4x4 WorldToLocalRigid(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
    }
}
