using System.Numerics;

namespace Varnelle.App.Drawing;

/// <summary>
/// Ear clipping of a boundary polygon on its x and z coordinates (y is ignored). The triangles face
/// up (+y, the engine's front side): summed over a triangle's edges, x·z' − x'·z is negative.
/// </summary>
public static class TriangulatorXZ
{
    /// <summary>Vertex indices into <paramref name="points"/>, three per triangle.</summary>
    public static int[] Triangulate(List<Vector3> points)
    {
        var n = points.Count;
        if (n < 3) return [];
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return [];

        var V = new int[n];
        if (Area(points) > 0)
            for (var i = 0; i < n; i++) V[i] = i;
        else
            for (var i = 0; i < n; i++) V[i] = n - 1 - i;

        // Repeated and in-line corners span no area but would block every ear next to them.
        var nv = DropDegenerateCorners(points, V, n);
        var result = new List<int>(Math.Max(0, 3 * (nv - 2)));
        var budget = 2 * nv;
        for (var v = nv - 1; nv > 2;)
        {
            // A polygon that crosses itself runs out of ears; keep what was cut.
            if (budget-- <= 0) break;
            var u = v;
            if (u >= nv) u = 0;
            v = u + 1;
            if (v >= nv) v = 0;
            var w = v + 1;
            if (w >= nv) w = 0;
            if (Snip(points, u, v, w, nv, V))
            {
                result.Add(V[u]);
                result.Add(V[v]);
                result.Add(V[w]);
                for (int s = v, t = v + 1; t < nv; s++, t++) V[s] = V[t];
                // Cutting an ear can leave a corner without area behind (a boundary that touched itself).
                nv = DropDegenerateCorners(points, V, nv - 1);
                budget = 2 * nv;
            }
        }
        // Reversed in every case, so that an incomplete result faces the same way as a complete one.
        result.Reverse();
        return result.ToArray();
    }

    static float Area(List<Vector3> points)
    {
        var n = points.Count;
        var a = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
            a += points[p].X * points[q].Z - points[q].X * points[p].Z;
        return a * 0.5f;
    }

    static bool Snip(List<Vector3> points, int u, int v, int w, int n, int[] V)
    {
        var A = points[V[u]];
        var B = points[V[v]];
        var C = points[V[w]];
        if ((B.X - A.X) * (C.Z - A.Z) - (B.Z - A.Z) * (C.X - A.X) < float.Epsilon) return false;
        for (var p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            var P = points[V[p]];
            // A second visit of one of the ear's own corners (a boundary that touches itself there) does not block it.
            if (SamePoint(P, A) || SamePoint(P, B) || SamePoint(P, C)) continue;
            if (InsideTriangle(A, B, C, P)) return false;
        }
        return true;
    }

    static bool InsideTriangle(Vector3 A, Vector3 B, Vector3 C, Vector3 P)
    {
        var cCrossBp = (C.X - B.X) * (P.Z - B.Z) - (C.Z - B.Z) * (P.X - B.X);
        var aCrossCp = (B.X - A.X) * (P.Z - A.Z) - (B.Z - A.Z) * (P.X - A.X);
        var bCrossAp = (A.X - C.X) * (P.Z - C.Z) - (A.Z - C.Z) * (P.X - C.X);
        return cCrossBp >= 0 && aCrossCp >= 0 && bCrossAp >= 0;
    }

    /// <summary>
    /// Removes from the first <paramref name="count"/> entries of <paramref name="V"/> every corner that
    /// repeats its predecessor or lies on the line through its neighbours; returns the new count.
    /// </summary>
    static int DropDegenerateCorners(List<Vector3> points, int[] V, int count)
    {
        var removed = true;
        while (removed && count >= 3)
        {
            removed = false;
            for (var i = 0; i < count && count >= 3; i++)
            {
                var prev = points[V[(i + count - 1) % count]];
                var here = points[V[i]];
                var next = points[V[(i + 1) % count]];
                if (!SamePoint(here, prev) && !InLine(prev, here, next)) continue;
                for (var s = i; s + 1 < count; s++) V[s] = V[s + 1];
                count--;
                removed = true;
                i--;
            }
        }
        return count;
    }

    static bool SamePoint(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 9.99999944e-11f;
    }

    /// <summary>The corner turns by less than a millionth of a radian either way, or backtracks.</summary>
    static bool InLine(Vector3 prev, Vector3 here, Vector3 next)
    {
        float ax = here.X - prev.X, az = here.Z - prev.Z, bx = next.X - here.X, bz = next.Z - here.Z;
        var cross = ax * bz - az * bx;
        var lengths = MathF.Sqrt((ax * ax + az * az) * (bx * bx + bz * bz));
        return MathF.Abs(cross) <= 1e-6f * lengths;
    }
}
