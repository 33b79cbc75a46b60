using System.Numerics;

namespace Varnelle.App.Platform;

/// <summary>State of the AR session. Codes from 200 to 299 are errors after which the session cannot run.</summary>
public enum ArSessionStatus
{
    None = 0,
    Starting = 1,
    Tracking = 100,
    TrackingLost = 101,
    Paused = 102,
    Failed = 200,
    ServiceUnavailable = 201,
    CameraPermissionDenied = 202,
    ConfigurationUnsupported = 203,
}

public static class ArSessionStatusExtensions
{
    public static bool IsError(this ArSessionStatus s) => (int)s is >= 200 and <= 299;
}

public enum PlaneTrackingState { Tracking, Paused, Stopped }

/// <summary>A flat surface the AR session found. Its boundary grows as more of it comes into view.</summary>
public interface IDetectedPlane
{
    /// <summary>Stable for the plane's whole life.</summary>
    int Id { get; }
    PlaneTrackingState TrackingState { get; }
    Vector3 Center { get; }
    Vector3 Normal { get; }
    /// <summary>The plane that took this one over when two planes met, or null while it stands alone.</summary>
    IDetectedPlane? AbsorbedBy { get; }
    /// <summary>
    /// Fills <paramref name="into"/> with the outline in world coordinates, wound so that the sum of
    /// x·z' − x'·z over its edges is positive (the order of (0,0,0), (1,0,0), (1,0,1), (0,0,1)).
    /// </summary>
    void GetBoundary(List<Vector3> into);
}

[Flags]
public enum ArHitKinds
{
    None = 0,
    /// <summary>Tracked planes, only inside their outline.</summary>
    PlaneWithinBoundary = 1,
    /// <summary>Feature points that carry a surface normal.</summary>
    FeaturePointWithNormal = 2,
}

/// <summary>Where a hit test met the world: the pose has its up axis along the surface normal.</summary>
public readonly record struct ArHit(Vector3 Position, Quaternion Rotation, float Distance, IDetectedPlane? Plane)
{
    /// <summary>What was hit: a plane inside its outline, or otherwise a feature point with a normal.</summary>
    public ArHitKinds Kind => Plane is null ? ArHitKinds.FeaturePointWithNormal : ArHitKinds.PlaneWithinBoundary;
}

/// <summary>The AR tracking service: session status, planes, hit tests, and the device pose that drives the camera.</summary>
public interface IArTracking
{
    ArSessionStatus Status { get; }
    /// <summary>Every plane not yet absorbed.</summary>
    void GetAllPlanes(List<IDetectedPlane> into);
    /// <summary>The planes first reported in the current frame.</summary>
    void GetNewPlanes(List<IDetectedPlane> into);
    /// <summary>Hits at a screen point (pixels, origin bottom left), nearest first.</summary>
    bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit);
    Vector3 DevicePosition { get; }
    Quaternion DeviceRotation { get; }
}
