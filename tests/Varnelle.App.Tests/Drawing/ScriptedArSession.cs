using System.Numerics;
using Varnelle.App.Platform;

namespace Varnelle.App.Tests.Drawing;

/// <summary>An AR session whose status and planes the test sets.</summary>
sealed class ScriptedArSession : IArTracking
{
    public sealed class Plane(int id) : IDetectedPlane
    {
        public int Id { get; } = id;
        public PlaneTrackingState TrackingState { get; set; } = PlaneTrackingState.Tracking;
        public Vector3 Center => Vector3.Zero;
        public Vector3 Normal => Vector3.UnitY;
        public IDetectedPlane? AbsorbedBy => null;
        /// <summary>
        /// Replaces the list's contents with a square of 2 by 2 units around the centre, at height
        /// 0.
        /// </summary>
        public void GetBoundary(List<Vector3> into)
        {
            into.Clear();
            into.AddRange([new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)]);
        }
    }

    readonly List<Plane> _planes = new();

    public ArSessionStatus Status { get; set; } = ArSessionStatus.Tracking;
    public Vector3 DevicePosition => Vector3.Zero;
    public Quaternion DeviceRotation => Quaternion.Identity;

    public Plane AddPlane()
    {
        var plane = new Plane(_planes.Count + 1);
        _planes.Add(plane);
        return plane;
    }

    public void GetAllPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        into.AddRange(_planes);
    }

    /// <summary>
    /// Reports no new planes, even after AddPlane; planes are found through GetAllPlanes.
    /// </summary>
    public void GetNewPlanes(List<IDetectedPlane> into) => into.Clear();

    /// <summary>What every hit test meets; none by default.</summary>
    public ArHit? Hit { get; set; }

    /// <summary>What a hit test at a screen point meets, where the test decides by the point; before <see cref="Hit"/>.</summary>
    public Func<Vector2, ArHit?>? HitAt { get; set; }

    public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit)
    {
        var found = HitAt?.Invoke(screenPoint) ?? Hit;
        hit = found ?? default;
        return found is not null;
    }
}
