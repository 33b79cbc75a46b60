/*
 * Holds models as plain triangle lists and builds them from boxes, frustums and spheres. Each
 * solid method of MeshBuilder gets the MeshPart for its material from Part, computes its corners
 * and passes them through Triangle, directly or by way of Quad. Triangle derives the normal from
 * the corner order, so the winding chosen in each solid decides which side faces out. Build hands
 * the collected parts to a ModelMesh. Boxes and spheres are placed by their centre, frustums and
 * cylinders by the centre of their base.
 */
using System.Numerics;

namespace Varnelle.Server.Catalogue;

/// <summary>Flat-shaded triangles of one material: every three positions make a triangle, with one normal per corner.</summary>
public sealed class MeshPart(string material, Vector4 color)
{
    public string Material { get; } = material;
    public Vector4 Color { get; } = color;
    /// <summary>
    /// Runs parallel to Normals: entry i of both lists describes the same corner, and GlbWriter
    /// takes its index count from this list alone.
    /// </summary>
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
}

/// <summary>A model as triangles grouped by material, y up, in metres, standing on y = 0.</summary>
public sealed class ModelMesh(string name, IReadOnlyList<MeshPart> parts)
{
    public string Name { get; } = name;
    public IReadOnlyList<MeshPart> Parts { get; } = parts;

    /// <summary>
    /// Scans all positions on each call. A mesh without triangles returns the starting values, with
    /// Min above Max, so callers need at least one triangle for a usable box.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Parts.SelectMany(part => part.Positions))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>Builds a <see cref="ModelMesh"/> from simple solids, each placed by a transform.</summary>
public sealed class MeshBuilder(string name)
{
    readonly Dictionary<string, MeshPart> parts = [];
    /// <summary>
    /// Keeps the parts in order of first use, which becomes the order of primitives in the GLB; the
    /// dictionary only serves lookups.
    /// </summary>
    readonly List<MeshPart> order = [];

    /// <summary>
    /// Passes on the builder's own list, not a copy, so solids added after Build would also appear
    /// in the mesh already returned.
    /// </summary>
    public ModelMesh Build() => new(name, order);

    public MeshBuilder Box(string material, Vector4 color, Vector3 center, Vector3 size, float turnY = 0)
    {
        var part = Part(material, color);
        // Vectors are multiplied from the left, so the steps apply in reading order: the unit cube
        // is sized, turned about its own centre, then moved. Translating earlier would swing the
        // box around the origin.
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(turnY) * Matrix4x4.CreateTranslation(center);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        // Corners 0 to 3 are the back face and 4 to 7 the front, both running bottom left, bottom
        // right, top right, top left as seen from +z.
        var c = new[]
        {
            P(-.5f, -.5f, -.5f), P(.5f, -.5f, -.5f), P(.5f, .5f, -.5f), P(-.5f, .5f, -.5f),
            P(-.5f, -.5f, .5f), P(.5f, -.5f, .5f), P(.5f, .5f, .5f), P(-.5f, .5f, .5f),
        };
        Quad(part, c[4], c[5], c[6], c[7]); // front (+z)
        Quad(part, c[1], c[0], c[3], c[2]); // back
        Quad(part, c[5], c[1], c[2], c[6]); // right
        Quad(part, c[0], c[4], c[7], c[3]); // left
        Quad(part, c[7], c[6], c[2], c[3]); // top
        Quad(part, c[0], c[1], c[5], c[4]); // bottom
        return this;
    }

    /// <summary>A closed frustum along +y from <paramref name="baseCenter"/>; a top radius of 0 makes a cone.</summary>
    public MeshBuilder Frustum(string material, Vector4 color, Vector3 baseCenter, float bottomRadius, float topRadius, float height,
        int segments = 24, Matrix4x4? orientation = null)
    {
        var part = Part(material, color);
        // The orientation comes before the move, so the solid turns about its base centre, which
        // stays where the caller put it.
        var m = (orientation ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(baseCenter);
        Vector3 P(float radius, float angle, float y) => Vector3.Transform(new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle)), m);
        var bottom = Vector3.Transform(Vector3.Zero, m);
        var top = Vector3.Transform(new Vector3(0, height, 0), m);
        for (var i = 0; i < segments; i++)
        {
            // Angles run from +x towards +z, which is clockwise seen from above; that is why the
            // side and top faces below name the second point before the first.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 b0 = P(bottomRadius, a0, 0), b1 = P(bottomRadius, a1, 0), t0 = P(topRadius, a0, height), t1 = P(topRadius, a1, height);
            if (topRadius > 0)
            {
                Quad(part, b1, b0, t0, t1);
                Triangle(part, top, t1, t0);
            }
            else
            {
                // Both top points coincide with the tip here, so one triangle closes the segment
                // and no top cap is needed: 24 segments give 48 triangles instead of 96.
                Triangle(part, b1, b0, top);
            }
            Triangle(part, bottom, b0, b1);
        }
        return this;
    }

    public MeshBuilder Cylinder(string material, Vector4 color, Vector3 baseCenter, float radius, float height, int segments = 24, Matrix4x4? orientation = null) =>
        Frustum(material, color, baseCenter, radius, radius, height, segments, orientation);

    public MeshBuilder Sphere(string material, Vector4 color, Vector3 center, float radius, int rings = 12, int segments = 24)
    {
        var part = Part(material, color);
        Vector3 P(int ring, int segment)
        {
            // Ring 0 is the top pole and the last ring the bottom pole.
            float polar = MathF.PI * ring / rings, azimuth = MathF.Tau * segment / segments;
            return center + radius * new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                Vector3 a = P(r, s), b = P(r, s + 1), c = P(r + 1, s + 1), d = P(r + 1, s);
                // At a pole one edge of the four-sided patch shrinks to a point, so only one of
                // its two triangles is drawn there. With 12 rings and 24 segments that makes 528
                // triangles.
                if (r > 0)
                    Triangle(part, a, b, d);
                if (r < rings - 1)
                    Triangle(part, b, c, d);
            }
        }
        return this;
    }

    MeshPart Part(string material, Vector4 color)
    {
        // The name alone identifies a part, so a later call with the same material and another
        // colour keeps the first colour.
        if (!parts.TryGetValue(material, out var part))
        {
            part = new MeshPart(material, color);
            parts[material] = part;
            order.Add(part);
        }
        return part;
    }

    /// <summary>
    /// The corners must go round the face in order, since the split runs along the diagonal from a
    /// to c.
    /// </summary>
    static void Quad(MeshPart part, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(part, a, b, c);
        Triangle(part, a, c, d);
    }

    /// <summary>Counter-clockwise seen from outside, as glTF expects.</summary>
    static void Triangle(MeshPart part, Vector3 a, Vector3 b, Vector3 c)
    {
        var normal = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the area, so triangles under about 0.05 square
        // millimetres are dropped. Normalising a zero vector would put NaN into the normals.
        if (normal.LengthSquared() < 1e-14f)
            return;
        normal = Vector3.Normalize(normal);
        part.Positions.AddRange([a, b, c]);
        part.Normals.AddRange([normal, normal, normal]);
    }
}
