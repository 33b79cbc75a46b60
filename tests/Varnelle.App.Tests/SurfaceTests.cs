/*
 * Checks that ARSurfaceManager keeps one visible, solid surface for each tracked plane. The
 * fixture pairs it with a ScriptedArTracking, so a test changes planes or status, runs a frame,
 * and then looks at the surfaces found in the scene. Changes take effect only when a frame runs,
 * which is why each is followed by one. Meshes are compared with the plane's outline, and ray
 * casts show whether a surface can be hit.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Tests;

public class SurfaceTests
{
    /// <summary>
    /// A unit square flat in the XZ plane; the triangle indices expected below depend on the order
    /// of its corners.
    /// </summary>
    static readonly Vector3[] Square = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];

    sealed class Fixture : IDisposable
    {
        public readonly AppTestRuntime T = new();
        public readonly ScriptedArTracking Ar;
        public readonly Material Material = new(new Shader("Unlit/Color", lit: false));

        public Fixture()
        {
            // The AR service is registered before the manager is created, so the manager can find
            // it when it starts in the frame below.
            Ar = new ScriptedArTracking(T.Runtime);
            T.Runtime.CreateObject("Surfaces").AddComponent<ARSurfaceManager>(m => m.SurfaceMaterial = Material);
            T.Host.Frame();
        }

        /// <summary>
        /// Searches the scene anew on each use, so it reflects surfaces made or destroyed by the
        /// latest frame.
        /// </summary>
        public ARSurface[] Surfaces => T.Runtime.Objects.FindComponents<ARSurface>().ToArray();
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_new_plane_gets_a_surface_at_once_that_follows_its_outline_and_takes_ray_hits()
    {
        using var f = new Fixture();
        var plane = f.Ar.AddPlane(Square);
        f.T.Host.Frame();

        var surface = Assert.Single(f.Surfaces);
        Assert.Equal("ARSurface", surface.Name);
        Assert.Same(plane, surface.TrackedPlane);
        Assert.Same(f.Material, surface.GetComponent<MeshRenderer>()!.Material);
        // The lift is in the transform only: the mesh vertices below still equal the outline. The
        // downward ray from height 2 therefore travels 2 minus Lift.
        Assert.Equal(new Vector3(0, ARSurface.Lift, 0), surface.Transform.Position);
        Assert.Equal(Square, surface.Mesh.Vertices);
        // Two triangles, 3-2-1 and 1-0-3, cover the four corners, both running against the order
        // of the outline.
        Assert.Equal([3, 2, 1, 1, 0, 3], surface.Mesh.Triangles);
        var hit = f.T.Runtime.Raycast(new Ray(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY));
        Assert.Equal(2 - ARSurface.Lift, hit!.Value.Distance, 4);

        // The outline grows: the mesh follows; an unchanged outline rebuilds nothing.
        plane.Boundary = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 1), new(0, 0, 1)];
        f.T.Host.Frame();
        var version = surface.Mesh.Version;
        var rebuilds = surface.RebuildCount;
        Assert.Equal(2, surface.Mesh.Vertices[1].X);
        // A corner moved by only 0.000001 counts as unchanged. Version and RebuildCount were read
        // after the real growth, so they must stay the same over three frames.
        plane.Boundary = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 1.000001f), new(0, 0, 1)];
        f.T.Host.Frames(3);
        Assert.Equal(version, surface.Mesh.Version);
        Assert.Equal(rebuilds, surface.RebuildCount);
        Assert.Empty(f.T.Runtime.Faults);
    }

    [Fact]
    public void Surfaces_hide_while_tracking_is_lost_and_none_are_made_until_it_returns()
    {
        using var f = new Fixture();
        f.Ar.AddPlane(Square);
        f.T.Host.Frame();
        var surface = Assert.Single(f.Surfaces);

        f.Ar.Status = ArSessionStatus.TrackingLost;
        // The service lists this plane as new only in the coming frame, while tracking is lost.
        f.Ar.AddPlane([new(3, 0, 0), new(4, 0, 0), new(4, 0, 1)]);
        f.T.Host.Frame();
        Assert.False(surface.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(surface.GetComponent<MeshCollider>()!.Enabled);
        // The same ray hits in the other frames of this test, so the miss shows that the collider
        // is off and not just the drawing.
        Assert.Null(f.T.Runtime.Raycast(new Ray(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY)));
        Assert.Single(f.Surfaces); // the plane reported while lost is never shown

        f.Ar.Status = ArSessionStatus.Tracking;
        f.T.Host.Frame();
        Assert.True(surface.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(f.T.Runtime.Raycast(new Ray(new Vector3(0.5f, 2, 0.5f), -Vector3.UnitY)));
    }

    [Fact]
    public void An_absorbed_plane_loses_its_surface_even_in_the_frame_it_was_found()
    {
        using var f = new Fixture();
        var survivor = f.Ar.AddPlane(Square);
        var absorbed = f.Ar.AddPlane([new(1, 0, 0), new(2, 0, 0), new(2, 0, 1), new(1, 0, 1)]);
        f.T.Host.Frame();
        Assert.Equal(2, f.Surfaces.Length);

        absorbed.AbsorbedBy = survivor;
        f.T.Host.Frame();
        Assert.Same(survivor, Assert.Single(f.Surfaces).TrackedPlane);

        var stillborn = f.Ar.AddPlane(Square);
        // Set before the plane's first frame, so the service reports it as new while already
        // leaving it out of the full list. The manager must cope with that and end with the
        // survivor's surface alone.
        stillborn.AbsorbedBy = survivor;
        f.T.Host.Frame();
        Assert.Same(survivor, Assert.Single(f.Surfaces).TrackedPlane);
        Assert.Empty(f.T.Runtime.Faults);
    }

    [Fact]
    public void A_degenerate_outline_gives_its_points_but_no_triangles()
    {
        using var f = new Fixture();
        // Two points enclose no area, so the surface exists with two vertices and no triangle.
        var plane = f.Ar.AddPlane(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        f.T.Host.Frame();
        var surface = Assert.Single(f.Surfaces);
        Assert.Equal(2, surface.Mesh.Vertices.Length);
        Assert.Empty(surface.Mesh.Triangles);

        // An outline that becomes empty later must clear the old vertices without causing a fault.
        plane.Boundary = [];
        f.T.Host.Frame();
        Assert.Empty(surface.Mesh.Vertices);
        Assert.Empty(f.T.Runtime.Faults);
    }
}
