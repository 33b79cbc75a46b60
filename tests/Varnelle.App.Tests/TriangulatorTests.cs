/*
 * Checks that TriangulatorXZ turns a boundary in the XZ plane into index triples that face up and
 * cover its area once, whichever way the boundary runs. Poly builds the boundaries from flat x, z
 * lists. Fixed cases compare exact indices or expect none, while the named and random polygons go
 * through AssertCoveredOnce, which relies on PolygonChecks for facing, area and overlap.
 */
using System.Numerics;
using Varnelle.App.Drawing;

namespace Varnelle.App.Tests;

public class TriangulatorTests
{
    /// <summary>
    /// Reads the numbers as x, z pairs at height 0.3, so { 0, 0, 1, 1 } gives two points. A last
    /// number without a partner is dropped.
    /// </summary>
    static List<Vector3> Poly(params float[] xz)
    {
        var list = new List<Vector3>();
        for (var i = 0; i + 1 < xz.Length; i += 2) list.Add(new Vector3(xz[i], 0.3f, xz[i + 1]));
        return list;
    }

    [Fact]
    public void A_square_in_either_order_gives_two_triangles_facing_up_in_the_known_order()
    {
        // Reversing the list turns index i into 3 - i, so both expected results name the same
        // corners in the same order: (0,1), (1,1), (1,0), then (1,0), (0,0), (0,1).
        var square = Poly(0, 0, 1, 0, 1, 1, 0, 1);
        Assert.Equal([3, 2, 1, 1, 0, 3], TriangulatorXZ.Triangulate(square));
        square.Reverse();
        Assert.Equal([0, 1, 2, 2, 3, 0], TriangulatorXZ.Triangulate(square));
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new float[] { 0, 0 })]
    [InlineData(new float[] { 0, 0, 1, 1 })]
    [InlineData(new float[] { 0, 0, 1, 1, 2, 2 })]            // collinear
    [InlineData(new float[] { 0, 0, 1, 0, 0, 0, 1, 0 })]      // back and forth on a line
    [InlineData(new float[] { 1, 1, 1, 1, 1, 1, 1, 1 })]      // one point four times
    [InlineData(new float[] { 0, 0, float.NaN, 1, 1, 1 })]
    public void Boundaries_without_area_give_no_triangles(float[] xz) =>
        Assert.Empty(TriangulatorXZ.Triangulate(Poly(xz)));

    public static TheoryData<string, float[]> SimplePolygons => new()
    {
        { "triangle", [0, 0, 2, 0, 0, 1] },
        { "L shape", [0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2] },
        { "U shape", [0, 0, 3, 0, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3] },
        { "points on every edge", [0, 0, 0.5f, 0, 1, 0, 1, 0.5f, 1, 1, 0.5f, 1, 0, 1, 0, 0.5f] },
        { "repeated points", [0, 0, 1, 0, 1, 0, 1, 1, 0, 1, 0, 1, 0, 1, 0, 0] },
        { "repeated points in an L", [0, 0, 2, 0, 2, 0, 2, 1, 1, 1, 1, 1, 1, 2, 0, 2, 0, 0] },
        { "spike on an edge", [0, 0, 1, 0, 1, 1, 1, 2, 1, 1, 0, 1] },
        { "two squares meeting at a corner", [0, 0, 1, 0, 1, 1, 2, 1, 2, 2, 1, 2, 1, 1, 0, 1] },
        { "comb", [0, 0, 5, 0, 5, 2, 4, 2, 4, 1, 3, 1, 3, 2, 2, 2, 2, 1, 1, 1, 1, 2, 0, 2] },
        { "reflex corner on the diagonal", [0, 0, 2, 0, 2, 2, 1, 1, 0, 2] },
        { "grid outline with steps", [0, 0, 0.2f, 0, 0.4f, 0, 0.4f, 0.2f, 0.6f, 0.2f, 0.6f, 0.4f, 0.4f, 0.4f, 0.2f, 0.4f, 0, 0.4f, 0, 0.2f] },
        { "far from the origin", [1000, 1000, 1001, 1000, 1001, 1001, 1000.5f, 1000.5f, 1000, 1001] },
    };

    [Theory]
    [MemberData(nameof(SimplePolygons))]
    public void Simple_polygons_are_covered_exactly_once_in_either_order(string name, float[] xz)
    {
        foreach (var reversed in new[] { false, true })
        {
            var points = Poly(xz);
            if (reversed) points.Reverse();
            AssertCoveredOnce(points, name);
        }
    }

    [Fact]
    public void Random_star_shaped_polygons_are_covered_exactly_once()
    {
        var random = new Random(7);
        for (var k = 0; k < 40; k++)
        {
            // Gaps below half a turn keep the origin inside, so the outline never crosses itself.
            var n = random.Next(4, 40);
            // Corner i stays in the first nine tenths of its own nth of the turn, so the angles
            // rise and a gap stays below 1.9 / n. With the fewest corners, 4, that is 0.475 of a
            // turn.
            var angles = Enumerable.Range(0, n).Select(i => (i + 0.9f * random.NextSingle()) / n * MathF.Tau).ToArray();
            // ToList draws each radius once; left lazy, the query would draw new ones each time it
            // was read.
            var points = angles.Select(a =>
            {
                var r = 0.2f + random.NextSingle() * 2f;
                return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }).ToList();
            AssertCoveredOnce(points, $"star {k}");
        }
    }

    [Fact]
    public void A_boundary_that_crosses_itself_gives_what_it_can_still_facing_up()
    {
        // The outline crosses at (0.5, 0.5) and its halves wind opposite ways, so its signed area
        // is 0 and tells nothing about coverage. Only the facing is checked.
        var bowTie = Poly(0, 0, 1, 1, 1, 0, 0, 1);
        var result = TriangulatorXZ.Triangulate(bowTie);
        PolygonChecks.AssertFacesUp(bowTie, result);
    }

    static void AssertCoveredOnce(List<Vector3> points, string name)
    {
        var result = TriangulatorXZ.Triangulate(points);
        PolygonChecks.AssertFacesUp(points, result);
        // The sign depends on the order of the points, so the absolute value serves both orders.
        var area = MathF.Abs(PolygonChecks.SignedArea(points.Select(PolygonChecks.XZ).ToList()));
        // An area of 1 allows an error of 0.0011, and larger areas allow more for float rounding.
        var tolerance = 1e-4f * MathF.Max(1, area) + 1e-3f;
        Assert.True(MathF.Abs(PolygonChecks.CoveredArea(points, result) - area) < tolerance,
            $"{name}: covered {PolygonChecks.CoveredArea(points, result)} of {area}");
        // A matching total is not enough, as an overlap could make up for a gap of the same size.
        Assert.True(PolygonChecks.WorstOverlap(points, result) < tolerance, $"{name}: triangles overlap");
    }
}
