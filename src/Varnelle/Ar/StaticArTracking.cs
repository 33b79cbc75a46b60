using System.Numerics;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// The stand-in AR session used while no simulated one is registered: always tracking, one floor
/// plane under a device held still at eye height, no hits.
/// </summary>
sealed class StaticArTracking : IArTracking
{
    sealed class Floor : IDetectedPlane
    {
        public int Id => 1;
        public PlaneTrackingState TrackingState => PlaneTrackingState.Tracking;
        public Vector3 Center => Vector3.Zero;
        public Vector3 Normal => Vector3.UnitY;
        public IDetectedPlane? AbsorbedBy => null;

        public void GetBoundary(List<Vector3> into)
        {
            into.Clear();
            into.AddRange([new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)]);
        }
    }

    readonly Floor _floor = new();
    bool _reported;

    public ArSessionStatus Status => ArSessionStatus.Tracking;
    public Vector3 DevicePosition => new(0, 1.4f, 0);
    public Quaternion DeviceRotation => Quaternion.Identity;

    public void GetAllPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        into.Add(_floor);
    }

    public void GetNewPlanes(List<IDetectedPlane> into)
    {
        into.Clear();
        if (_reported) return;
        _reported = true;
        into.Add(_floor);
    }

    public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit)
    {
        hit = default;
        return false;
    }
}
