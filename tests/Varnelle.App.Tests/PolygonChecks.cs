/*
 * Measures a triangulation by its projection on x and z, ignoring height. The triangle helpers
 * read three consecutive indices per triangle and rest on SignedArea, whose sign gives the
 * winding. AssertFacesUp checks indices and orientation, while CoveredArea and WorstOverlap
 * complement each other: the right total area proves a proper cover only if no two triangles
 * overlap.
 */
using System.Numerics;

namespace Varnelle.App.Tests;

/// <summary>Exact checks of a triangulation on x and z: facing, covered area and overlap.</summary>
static class PolygonChecks
{
    /// <summary>
    /// Shoelace sum over the edges p to q, starting with the closing edge from the last vertex to
    /// the first. Counter-clockwise is positive: (0,0), (1,0), (0,1) gives 0.5, and the reverse
    /// order -0.5. An empty list gives 0.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        var a = 0f;
        for (int p = poly.Count - 1, q = 0; q < poly.Count; p = q++) a += poly[p].X * poly[q].Y - poly[q].X * poly[p].Y;
        return a / 2;
    }

    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    public static Vector2[] Triangle(List<Vector3> points, int[] indices, int t) =>
        [XZ(points[indices[3 * t]]), XZ(points[indices[3 * t + 1]]), XZ(points[indices[3 * t + 2]])];

    /// <summary>Every triangle faces up (negative area on x and z, which is +y for the engine's front side).</summary>
    public static void AssertFacesUp(List<Vector3> points, int[] indices)
    {
        Assert.Equal(0, indices.Length % 3);
        Assert.All(indices, i => Assert.InRange(i, 0, points.Count - 1));
        for (var t = 0; t < indices.Length / 3; t++)
        {
            var tri = Triangle(points, indices, t);
            Assert.True(SignedArea(tri) < 0, $"triangle {t} faces down");
            var a = points[indices[3 * t]];
            // The y part of this cross product is minus twice the signed area, so both checks
            // agree: (0,0,0), (0,0,1), (1,0,0) has area -0.5 and n.Y = 1. A degenerate triangle
            // gives 0 and fails.
            var n = Vector3.Cross(points[indices[3 * t + 1]] - a, points[indices[3 * t + 2]] - a);
            Assert.True(n.Y > 0);
        }
    }

    /// <summary>
    /// Adds absolute areas, so a region covered twice counts twice.
    /// </summary>
    public static float CoveredArea(List<Vector3> points, int[] indices)
    {
        var sum = 0f;
        for (var t = 0; t < indices.Length / 3; t++) sum += MathF.Abs(SignedArea(Triangle(points, indices, t)));
        return sum;
    }

    /// <summary>The largest area two triangles of the result share.</summary>
    public static float WorstOverlap(List<Vector3> points, int[] indices)
    {
        var worst = 0f;
        var count = indices.Length / 3;
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                worst = MathF.Max(worst, IntersectionArea(Triangle(points, indices, i), Triangle(points, indices, j)));
        return worst;
    }

    /// <summary>
    /// Clips triangle a against each edge of b in turn (Sutherland–Hodgman). With b
    /// counter-clockwise, inside means on or left of the edge. Triangles that only share an edge
    /// leave a sliver of zero area.
    /// </summary>
    static float IntersectionArea(Vector2[] a, Vector2[] b)
    {
        var subject = Ccw(a).ToList();
        var clip = Ccw(b);
        for (var e = 0; e < 3 && subject.Count > 0; e++)
        {
            var p = clip[e];
            var q = clip[(e + 1) % 3];
            var input = subject;
            subject = new List<Vector2>();
            for (var k = 0; k < input.Count; k++)
            {
                var cur = input[k];
                var prev = input[(k + input.Count - 1) % input.Count];
                var curIn = Side(p, q, cur) >= 0;
                var prevIn = Side(p, q, prev) >= 0;
                // The crossing point goes in before the current vertex, which keeps the outline in
                // order.
                if (curIn != prevIn) subject.Add(Cross(prev, cur, p, q));
                if (curIn) subject.Add(cur);
            }
        }
        return subject.Count < 3 ? 0 : MathF.Abs(SignedArea(subject));
    }

    static Vector2[] Ccw(Vector2[] t) => SignedArea(t) >= 0 ? t : [t[0], t[2], t[1]];

    static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);

    static Vector2 Cross(Vector2 a, Vector2 b, Vector2 p, Vector2 q)
    {
        var da = Side(p, q, a);
        var db = Side(p, q, b);
        // Called only when a and b lie on different sides, so da - db is not zero. With da = 1 and
        // db = -3 the point is a quarter of the way from a to b.
        return a + (b - a) * (da / (da - db));
    }
}
