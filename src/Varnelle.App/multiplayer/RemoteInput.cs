using System.Numerics;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Bounds on what another member's calls may ask of this device. A call outside them is dropped with a log
/// line, so that no peer can make this device place things out of reach, allocate without limit or crash.
/// </summary>
public static class RemoteInput
{
    /// <summary>Positions travel as world coordinates of an AR session, which stay within a room-sized space.</summary>
    public const float MaxCoordinate = 10_000f;
    /// <summary>A node's scale: the brush-size slider's range with a wide margin.</summary>
    public const float MaxScale = 100f;
    /// <summary>The longest label text another member may put on this device.</summary>
    public const int MaxLabelText = 1000;
    /// <summary>The highest green-screen keying threshold another member may send: well above the slider's top.</summary>
    public const float MaxKeyThreshold = 1f;

    public static bool IsPosition(Vector3 v) => IsFinite(v) && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    public static bool IsScale(Vector3 v) => IsFinite(v) && v.X > 0 && v.Y > 0 && v.Z > 0 && v.X <= MaxScale && v.Y <= MaxScale && v.Z <= MaxScale;

    /// <summary>Euler angles in degrees: any turn, written within a few turns either way.</summary>
    public static bool IsAngles(Vector3 v) => IsFinite(v) && MathF.Abs(v.X) <= 3600 && MathF.Abs(v.Y) <= 3600 && MathF.Abs(v.Z) <= 3600;

    public static bool IsUnitFraction(float f) => float.IsFinite(f) && f >= 0 && f <= 1;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
