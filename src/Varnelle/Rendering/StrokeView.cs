using System.Numerics;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// What the camera sees this frame, for strokes: the six planes of its view, the eye, and the world size
/// of a pixel one unit away, so that a block of strokes can be skipped when out of view and drawn with
/// fewer segments when a segment would cover less than a pixel.
/// </summary>
readonly struct StrokeView
{
    /// <summary>How far, in pixels, a stroke drawn with fewer segments may stray from where it would be drawn in full.</summary>
    public const float TolerancePixels = 0.5f;

    readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="viewProjection">World to clip space, row vectors (<see cref="Matrix4x4"/>'s convention), depth 0..1.</param>
    public StrokeView(Matrix4x4 viewProjection, Vector3 eye, float pixelAtUnit, bool reduceDetail)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        (_left, _right, _bottom, _top, _near, _far) = (w + x, w - x, w + y, w - y, z, w - z);
        Eye = eye;
        PixelAtUnit = pixelAtUnit;
        ReducesDetail = reduceDetail;
    }

    public Vector3 Eye { get; }
    public float PixelAtUnit { get; }
    public bool ReducesDetail { get; }

    /// <summary>False only when the box lies wholly outside one of the view's planes.</summary>
    public bool Sees(Vector3 min, Vector3 max) =>
        Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max)
        && Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);

    static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box's corner farthest along the plane's normal.
        var p = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0;
    }

    /// <summary>
    /// How far a stroke inside the box may stray, in world units, and stay within the tolerance on the
    /// screen: the box's nearest point to the eye decides. Zero when detail is not reduced.
    /// </summary>
    public float AllowedError(Vector3 min, Vector3 max)
    {
        if (!ReducesDetail) return 0;
        var nearest = Vector3.Clamp(Eye, min, max);
        return TolerancePixels * PixelAtUnit * Vector3.Distance(Eye, nearest);
    }
}
