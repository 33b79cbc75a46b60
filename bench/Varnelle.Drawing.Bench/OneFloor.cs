/*
 * Stands in for AR tracking in scenes that run without a device, answering each query from
 * constants and one shared floor plane at the origin facing up.
 */
using System.Numerics;
using Varnelle.App.Platform;

namespace Varnelle.Drawing.Bench;

/// <summary>An AR session that tracks one floor from the start, so a drawing scene is ready at once.</summary>
public sealed class OneFloor : IArTracking
{
    sealed class Floor : IDetectedPlane
    {
        public int Id => 1;
        public PlaneTrackingState TrackingState => PlaneTrackingState.Tracking;
        public Vector3 Center => Vector3.Zero;
        public Vector3 Normal => Vector3.UnitY;
        public IDetectedPlane? AbsorbedBy => null;
        /// <summary>
        /// Emptying the list gives the floor a position and a normal but no outline points.
        /// </summary>
        public void GetBoundary(List<Vector3> into) => into.Clear();
    }

    readonly Floor _floor = new();
    public ArSessionStatus Status => ArSessionStatus.Tracking;
    public Vector3 DevicePosition => Vector3.Zero;
    public Quaternion DeviceRotation => Quaternion.Identity;
    public void GetAllPlanes(List<IDetectedPlane> into) { into.Clear(); into.Add(_floor); }
    /// <summary>
    /// The floor is reported by GetAllPlanes alone, so code that waits for newly found planes gets
    /// an empty list.
    /// </summary>
    public void GetNewPlanes(List<IDetectedPlane> into) => into.Clear();
    public bool HitTest(Vector2 screenPoint, ArHitKinds kinds, out ArHit hit) { hit = default; return false; }
}
