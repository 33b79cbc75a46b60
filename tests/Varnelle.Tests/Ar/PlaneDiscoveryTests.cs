/*
 * Follows how the simulated session finds planes, grows their outlines and merges them, and how
 * the ARSurface components keep up. The tests steer the camera and then run frames until a
 * condition holds or a frame limit is reached, 240 frames being 4 seconds at the fixture's 60 Hz.
 * Planes are recognised by the name of the room surface they lie on, and AbsorbedBy tells when one
 * has been merged into another.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Ar;

namespace Varnelle.Tests.Ar;

public class PlaneDiscoveryTests
{
    [Fact]
    public void Planes_appear_as_the_camera_turns_to_the_floor_and_their_outlines_grow()
    {
        using var f = new ArFixture();
        // Tracking runs for two seconds with only walls and ceiling in view, which shows that
        // these yield no planes.
        f.Session.SetPose(new Vector3(0, 1.4f, 1.2f), yawDegrees: 0, pitchDegrees: 60); // walls and ceiling only
        f.UntilTracking();
        f.Host.Seconds(2);
        Assert.Empty(f.Session.Planes);
        Assert.Empty(f.Surfaces);

        f.Session.SetPose(new Vector3(0, 1.4f, 1.2f), yawDegrees: 0, pitchDegrees: -50);
        Assert.True(f.Host.RunUntil(() => f.FloorPlanes.Length > 0, maxFrames: 240));
        var plane = f.FloorPlanes[0];
        var areas = new List<float>();
        // Samples at most 90 frames and stops early if the plane is absorbed, as its area then no
        // longer tells of its own growth.
        for (var i = 0; i < 90 && plane.AbsorbedBy is null; i++)
        {
            areas.Add(plane.Area);
            f.Host.Frame();
        }
        // An early stop is accepted only after more than 10 samples, so that the growth check
        // below has something to compare.
        Assert.True(plane.AbsorbedBy is null || areas.Count > 10);
        Assert.True(areas[^1] > 3 * areas[0], $"grew from {areas[0]} to {areas[^1]} m²");
        for (var i = 1; i < areas.Count; i++) Assert.True(areas[i] >= areas[i - 1] - 1e-4f, "an outline shrank");

        // Each plane's outline lies on the floor and its surface shows exactly that outline.
        foreach (var p in f.Session.Planes)
        {
            var surface = Assert.Single(f.Surfaces, s => s.TrackedPlane == p);
            Assert.All(p.Boundary, v => Assert.Equal(p.Surface.Center.Y, v.Y));
            var points = p.Boundary.ToList();
            var covered = 0f;
            var tris = surface.Mesh.Triangles;
            // Every three indices name corners in the boundary's own order, so the mesh must keep
            // that order. The triangles wind opposite to what Area counts as positive, hence the
            // minus. A unit square in two triangles gives 0.5 + 0.5 = 1; a gap or an overlap would
            // make the sum differ from the plane's area.
            for (var t = 0; t < tris.Length; t += 3)
                covered += -PlaneGeometry.Area([points[tris[t]], points[tris[t + 1]], points[tris[t + 2]]]);
            Assert.Equal(p.Area, covered, 3);
        }
        Assert.Empty(f.Runtime.Faults);
    }

    [Fact]
    public void Two_patches_of_the_floor_merge_and_the_absorbed_one_loses_its_surface()
    {
        using var f = new ArFixture();
        f.UntilTracking();
        // The two spots looked at are 3.2 m apart, and from 1.2 m up the views leave floor unseen
        // between them, so two separate planes arise.
        f.LookDownAt(new Vector3(-1.6f, 0, 0.4f), 1.2f);
        Assert.True(f.Host.RunUntil(() => f.FloorPlanes.Length == 1, maxFrames: 240));
        f.Host.Seconds(1);
        f.LookDownAt(new Vector3(1.6f, 0, 0.4f), 1.2f);
        Assert.True(f.Host.RunUntil(() => f.FloorPlanes.Length == 2, maxFrames: 240));
        f.Host.Seconds(1);
        // FloorPlanes builds a new array on each call, so this one still holds both planes after
        // the session has dropped the absorbed one.
        var patches = f.FloorPlanes;
        Assert.Equal(2, f.Surfaces.Count(s => patches.Contains(s.TrackedPlane)));

        // From higher up both patches and the floor between them come into view.
        f.LookDownAt(new Vector3(0, 0, 0.4f), 2.4f);
        Assert.True(f.Host.RunUntil(() => f.FloorPlanes.Length == 1 && patches.Any(p => p.AbsorbedBy is not null), maxFrames: 300));
        // One more frame lets the surfaces follow the merge before they are checked.
        f.Host.Frame();

        var survivor = Assert.Single(f.FloorPlanes);
        var absorbed = patches.Where(p => p.AbsorbedBy is not null).ToArray();
        Assert.NotEmpty(absorbed);
        Assert.All(absorbed, p => Assert.Equal(PlaneTrackingState.Stopped, p.TrackingState));
        Assert.DoesNotContain(f.Surfaces, s => absorbed.Contains(s.TrackedPlane));
        Assert.Contains(f.Surfaces, s => s.TrackedPlane == survivor);
        var all = new List<IDetectedPlane>();
        f.Session.GetAllPlanes(all);
        Assert.DoesNotContain(all, p => absorbed.Contains(p));
        // The merged outline spans both patches.
        Assert.True(PlaneGeometry.Contains(survivor.Boundary, -1.6f, 0.4f) && PlaneGeometry.Contains(survivor.Boundary, 1.6f, 0.4f));
        Assert.Empty(f.Runtime.Faults);
    }

    [Fact]
    public void The_table_and_box_tops_are_found_as_their_own_planes_at_their_heights()
    {
        using var f = new ArFixture();
        f.UntilTracking();
        f.Session.LookAt(new Vector3(0.2f, 1.6f, -0.3f), new Vector3(0.9f, 0.75f, -1.6f));
        Assert.True(f.Host.RunUntil(() => f.Session.Planes.Any(p => p.Surface.Name == "table")
            && f.Session.Planes.Any(p => p.Surface.Name == "box on the table"), maxFrames: 300));
        // The planes are level, so the height of one corner stands for the whole outline. The box
        // top lies 0.12 m above the table and must not be merged with it.
        Assert.Equal(0.75f, f.Session.Planes.First(p => p.Surface.Name == "table").Boundary[0].Y, 4);
        Assert.Equal(0.87f, f.Session.Planes.First(p => p.Surface.Name == "box on the table").Boundary[0].Y, 4);
    }

    [Fact]
    public void The_same_seed_and_the_same_moves_find_the_same_planes()
    {
        // Each call has its own fixture with the default seed 3. The text holds ids, names and
        // outline points in list order, so a change in the order of discovery also shows.
        string Run()
        {
            using var f = new ArFixture();
            f.UntilTracking();
            f.Host.Seconds(3);
            f.Session.SetPose(new Vector3(-0.5f, 1.3f, 0.5f), yawDegrees: 40, pitchDegrees: -40);
            f.Host.Seconds(2);
            return string.Join(";", f.Session.Planes.Select(p => $"{p.Id}:{p.Surface.Name}:{string.Join(",", p.Boundary)}"));
        }
        var first = Run();
        // Two runs that found nothing would compare equal too, so the first must have found
        // something.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }
}
