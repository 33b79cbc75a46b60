using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Drawing;

/// <summary>Where the points of the stroke being drawn lie.</summary>
public enum StrokePlace { None, OnSurface, InAir }

/// <summary>
/// Where each point of one stroke goes while "On surfaces" is on. A stroke that starts with the finger over a
/// tracked plane lies on that plane, <see cref="Lift"/> above it so the two never fight over the same pixels, for
/// as long as the finger stays over it. Once the finger leaves the plane the stroke goes on in the air at the
/// depth it had there, so it does not jump, and stays in the air until the finger lifts. A stroke that starts
/// off every plane is drawn in the air at the usual depth.
/// </summary>
public sealed class SurfaceStroke(float airDepth)
{
    /// <summary>How far above its plane a stroke on a surface lies (metres).</summary>
    public const float Lift = 0.001f;

    int? _planeId;
    float _depth = airDepth;

    public StrokePlace Place { get; private set; }

    /// <summary>The stroke's point under <paramref name="finger"/> this frame.</summary>
    public Vector3 PointUnder(Vector2 finger, Camera camera, IArTracking? tracking)
    {
        if (Place != StrokePlace.InAir && PlaneHit(finger, tracking) is { } hit)
        {
            var plane = hit.Plane!;
            if (Place == StrokePlace.None || plane.Id == _planeId)
            {
                Place = StrokePlace.OnSurface;
                _planeId = plane.Id;
                var point = hit.Position + Vector3.Normalize(plane.Normal) * Lift;
                _depth = Vector3.Dot(point - camera.Transform.Position, camera.Transform.Forward);
                return point;
            }
        }
        Place = StrokePlace.InAir;
        return camera.ScreenToWorldPoint(new Vector3(finger, _depth));
    }

    static ArHit? PlaneHit(Vector2 finger, IArTracking? tracking) =>
        tracking is not null && tracking.HitTest(finger, ArHitKinds.PlaneWithinBoundary, out var hit)
            && hit.Plane is { TrackingState: PlaneTrackingState.Tracking } && hit.Plane.Normal.LengthSquared() > 0
            ? hit : null;
}
