/*
 * Computes vertex and index arrays for basic solids and a flat quad, returning a new Mesh on each
 * call. Cube, Sphere and Quad supply their own normals and texture coordinates. Star only makes an
 * outline and hands it to Extrude, which leaves texture coordinates empty and has the mesh derive
 * normals from its triangles.
 */
using System.Numerics;

namespace Varnelle.Engine.Rendering;

/// <summary>Simple shapes built in code, each centred on the origin with a size of one unit.</summary>
public static class MeshShapes
{
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product is zero. As v = n × u, u × v gives
            // n back, so the corner order below turns the same way on each face: n = +X gives u =
            // +Y, v = +Z.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face gets its own four vertices, 24 in all, since a shared corner could hold
            // only one normal.
            var start = verts.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }
            // Counter-clockwise seen from outside, so culling hides the far faces and not the near ones.
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = normals.ToArray(), UVs = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    public static Mesh Sphere(int rings = 12, int segments = 18)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The extra last column repeats the first one's positions with u = 1 instead of 0, so
            // the texture does not run backwards across the closing strip.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b is directly below a: with 18 segments, r
                // = 1 and s = 0 give 19 and 38.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return new Mesh { Name = "Sphere", Vertices = verts.ToArray(), Normals = verts.Select(Vector3.Normalize).ToArray(), UVs = uvs.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A five-pointed star, extruded to a thickness of a fifth of its size.</summary>
    public static Mesh Star()
    {
        var outline = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are tips and odd ones notches, 36 degrees apart; the rising angle gives
            // the counter-clockwise order Extrude relies on.
            var r = i % 2 == 0 ? 0.5f : 0.2f;
            outline.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return Extrude(outline, 0.2f, "Star");
    }

    /// <summary>A star-shaped (from its centre) outline turned into a solid with front, back and sides.</summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, string name)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var n = outline.Count;
        foreach (var z in new[] { depth / 2, -depth / 2 })
        {
            var centre = verts.Count;
            verts.Add(new Vector3(0, 0, z));
            foreach (var p in outline) verts.Add(new Vector3(p, z));
            for (var i = 0; i < n; i++)
            {
                int a = centre + 1 + i, b = centre + 1 + (i + 1) % n;
                // The sign of z picks the winding, so depth must be positive and the outline
                // counter-clockwise for both caps to face outwards.
                if (z > 0) tris.AddRange([centre, a, b]); else tris.AddRange([centre, b, a]);
            }
        }
        for (var i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            // Sides repeat the outline points because RecalculateNormals averages across shared
            // indices, which would smooth the edges. A star has 2 × 11 + 10 × 4 = 62 vertices.
            var start = verts.Count;
            verts.AddRange([new Vector3(p, depth / 2), new Vector3(q, depth / 2), new Vector3(q, -depth / 2), new Vector3(p, -depth / 2)]);
            tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        var mesh = new Mesh { Name = name, Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A flat square in the XY plane facing +Z, with texture coordinates for a picture.</summary>
    public static Mesh Quad() => new()
    {
        Name = "Quad",
        Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        UVs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };
}
