using System.Numerics;

namespace Varnelle.Desktop.Ar;

/// <summary>Polygon helpers on the x and z coordinates.</summary>
public static class PlaneGeometry
{
    /// <summary>Half the sum of x·z' − x'·z: positive for the winding the session reports.</summary>
    public static float Area(IReadOnlyList<Vector3> polygon)
    {
        var a = 0f;
        for (int p = polygon.Count - 1, q = 0; q < polygon.Count; p = q++)
            a += polygon[p].X * polygon[q].Z - polygon[q].X * polygon[p].Z;
        return a / 2;
    }

    /// <summary>
    /// The convex hull on x and z (monotone chain), without repeated or in-line points, at height
    /// <paramref name="y"/>, wound with a positive <see cref="Area"/>.
    /// </summary>
    public static List<Vector3> ConvexHull(List<Vector2> points, float y)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Count + 1);
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var k = 0; k < points.Count; k++)
            {
                var p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-9f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        var result = new List<Vector3>(hull.Count);
        foreach (var p in hull) result.Add(new Vector3(p.X, y, p.Y));
        return result.Count >= 3 ? result : new List<Vector3>();
    }

    /// <summary>Whether the point lies inside the polygon (either winding) on x and z.</summary>
    public static bool Contains(IReadOnlyList<Vector3> polygon, float x, float z)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Z > z) != (b.Z > z) && x < (b.X - a.X) * (z - a.Z) / (b.Z - a.Z) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether two convex polygons overlap by more than <paramref name="depth"/> on some axis (separating axes).</summary>
    public static bool ConvexOverlap(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b, float depth)
    {
        if (a.Count < 3 || b.Count < 3) return false;
        return !HasSeparatingEdge(a, b, depth) && !HasSeparatingEdge(b, a, depth);
    }

    static bool HasSeparatingEdge(IReadOnlyList<Vector3> edges, IReadOnlyList<Vector3> other, float depth)
    {
        for (int i = 0, j = edges.Count - 1; i < edges.Count; j = i++)
        {
            var axis = new Vector2(-(edges[i].Z - edges[j].Z), edges[i].X - edges[j].X);
            var length = axis.Length();
            if (length < 1e-9f) continue;
            axis /= length;
            var (minA, maxA) = Project(edges, axis);
            var (minB, maxB) = Project(other, axis);
            if (maxA - minB <= depth || maxB - minA <= depth) return true;
        }
        return false;
    }

    static (float, float) Project(IReadOnlyList<Vector3> polygon, Vector2 axis)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var p in polygon)
        {
            var d = p.X * axis.X + p.Z * axis.Y;
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
