/*
 * Checks what a screen point hits in the simulated AR session, against a room whose faces and
 * sizes are known. Each test builds its own ArFixture, waits for tracking, poses the device and
 * lets frames pass, because planes and feature points are learned over time and a query made too
 * early finds nothing. The kinds passed to HitTest limit which sort of hit may come back. The last
 * test follows one session as it loses tracking and regains it.
 */
using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.Desktop.Ar;

namespace Varnelle.Tests.Ar;

public class HitTestTests
{
    const ArHitKinds Both = ArHitKinds.PlaneWithinBoundary | ArHitKinds.FeaturePointWithNormal;

    [Fact]
    public void The_screen_centre_meets_the_floor_plane_where_the_ray_meets_the_floor()
    {
        using var f = new ArFixture();
        f.UntilTracking();
        // Yaw 0 looks along −Z. At 45 degrees down, the ray drops 1.5 m while going 1.5 m forward,
        // so from (0, 1.5, 1.5) it meets the floor at the origin after 1.5 × √2, about 2.121 m.
        f.Session.SetPose(new Vector3(0, 1.5f, 1.5f), yawDegrees: 0, pitchDegrees: -45);
        Assert.True(f.Host.RunUntil(() => f.Session.HitTest(f.ScreenCentre, ArHitKinds.PlaneWithinBoundary, out _), maxFrames: 300));

        // Both kinds are allowed here, so this also pins down that the plane is the one reported
        // where the ray meets a found plane.
        Assert.True(f.Session.HitTest(f.ScreenCentre, Both, out var hit));
        Assert.Equal(ArHitKinds.PlaneWithinBoundary, hit.Kind);
        Assert.Equal("floor", ((SimulatedPlane)hit.Plane!).Surface.Name);
        Assert.True(Vector3.Distance(Vector3.Zero, hit.Position) < 1e-3f, $"hit at {hit.Position}");
        Assert.Equal(1.5f * MathF.Sqrt(2), hit.Distance, 3);
        // A hit's rotation turns local Y onto the surface normal; the feature point test reads its
        // normals the same way.
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, hit.Rotation));
        // The main camera shows what the device sees: its own ray agrees.
        var ray = f.Runtime.MainCamera!.ScreenPointToRay(f.ScreenCentre);
        Assert.True(Vector3.Distance(ray.GetPoint(hit.Distance), hit.Position) < 1e-3f);
    }

    [Fact]
    public void Feature_point_hits_lie_on_the_faces_of_the_room_with_their_normals()
    {
        using var f = new ArFixture();
        f.UntilTracking();
        // Face the large box's side, close enough to learn the marks on its cardboard.
        f.Session.LookAt(new Vector3(-1.0f, 0.6f, -1.0f), new Vector3(-1.5f, 0.2f, -2.2f));
        f.Host.Seconds(1.5f);
        var hits = new List<ArHit>();
        // The grid has 26 columns and 47 rows, 1222 points, of which more than 10 must hit.
        for (var x = 20; x < 540; x += 20)
            for (var y = 20; y < 960; y += 20)
                if (f.Session.HitTest(new Vector2(x, y), ArHitKinds.FeaturePointWithNormal, out var hit)) hits.Add(hit);

        Assert.True(hits.Count > 10, $"{hits.Count} hits");
        Assert.All(hits, h =>
        {
            Assert.Null(h.Plane);
            var up = Vector3.Transform(Vector3.UnitY, h.Rotation);
            // A hit belongs to a face when the normals agree, it lies within 1 mm of the face's
            // plane, and its offset from the centre stays within the lengths of U and V, which
            // therefore act as half extents. Single fails if no face or more than one fits.
            var face = f.Session.Room.Faces.Single(x => Vector3.Dot(x.Normal, up) > 0.999f
                && MathF.Abs(Vector3.Dot(h.Position - x.Center, x.Normal)) < 1e-3f
                && MathF.Abs(Vector3.Dot(h.Position - x.Center, Vector3.Normalize(x.U))) <= x.U.Length() + 1e-3f
                && MathF.Abs(Vector3.Dot(h.Position - x.Center, Vector3.Normalize(x.V))) <= x.V.Length() + 1e-3f);
            Assert.NotEqual(RoomMaterial.Ceiling, face.Material);
        });
        Assert.Contains(hits, h => Vector3.Transform(Vector3.UnitY, h.Rotation).Y < 0.5f); // box sides, not only tops
    }

    [Fact]
    public void Nothing_in_view_or_a_camera_inside_a_wall_gives_no_hit_and_no_fault()
    {
        using var f = new ArFixture();
        f.UntilTracking();
        f.Host.Seconds(3);
        Assert.True(f.Session.HitTest(f.ScreenCentre, Both, out _));

        f.Session.SetPose(new Vector3(0, 1.4f, 0), yawDegrees: 0, pitchDegrees: 85); // the bare ceiling
        f.Host.Frame();
        Assert.False(f.Session.HitTest(f.ScreenCentre, Both, out _));
        // A coordinate that is not a number must give a plain miss and not an exception.
        Assert.False(f.Session.HitTest(new Vector2(float.NaN, 3), Both, out _));

        var planes = f.Session.Planes;
        // Yaw 90 faces −X, back into the room, so it is the position inside the wall that loses
        // tracking and not an empty view.
        f.Session.SetPose(new Vector3(3.02f, 1.4f, 0), yawDegrees: 90, pitchDegrees: -30); // in the east wall
        f.Host.Frames(30);
        Assert.Equal(ArSessionStatus.TrackingLost, f.Session.Status);
        Assert.False(f.Session.HitTest(f.ScreenCentre, Both, out _));
        Assert.All(planes, p => Assert.Equal(PlaneTrackingState.Paused, p.TrackingState));
        Assert.All(f.Surfaces, s => Assert.False(s.GetComponent<Varnelle.Engine.Rendering.MeshRenderer>()!.Enabled));

        f.Session.SetPose(new Vector3(-1.5f, 0.3f, -2.2f), yawDegrees: 0, pitchDegrees: 0); // inside the large box
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.TrackingLost, f.Session.Status);

        // Back in free space one frame is enough: tracking resumes without a new start and the
        // hidden surfaces show again.
        f.Session.SetPose(new Vector3(0, 1.5f, 1.5f), yawDegrees: 0, pitchDegrees: -45);
        f.Host.Frame();
        Assert.Equal(ArSessionStatus.Tracking, f.Session.Status);
        Assert.All(f.Surfaces, s => Assert.True(s.GetComponent<Varnelle.Engine.Rendering.MeshRenderer>()!.Enabled));
        Assert.Empty(f.Runtime.Faults);
    }
}
