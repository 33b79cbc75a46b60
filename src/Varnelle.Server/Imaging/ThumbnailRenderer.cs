/*
 * Rasterizes a triangle mesh in software, without a graphics device. Render fits the mesh's bounds
 * to an enlarged square, projects and shades each triangle, and lets Fill write it into colour,
 * coverage and depth buffers that share one pixel index. Downsample then reduces each 3 × 3 block
 * to one RGBA pixel, and RenderPng encodes the outcome.
 */
using System.Numerics;
using Varnelle.Imaging;
using Varnelle.Server.Catalogue;

namespace Varnelle.Server.Imaging;

/// <summary>
/// Draws a model's thumbnail: a three-quarter view in orthographic projection, flat-shaded with one light,
/// on a transparent background, supersampled for smooth edges.
/// </summary>
public static class ThumbnailRenderer
{
    const int Supersampling = 3;
    /// <summary>
    /// Points from the model towards the viewer, so a larger dot product with it means nearer.
    /// </summary>
    static readonly Vector3 ViewDirection = Vector3.Normalize(new Vector3(0.9f, 0.75f, 1.3f));
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.5f, 1f, 0.8f));

    public static byte[] RenderPng(ModelMesh mesh, int size = 256) => PngEncoder.Encode(size, size, Render(mesh, size));

    /// <summary>RGBA pixels, top row first.</summary>
    public static byte[] Render(ModelMesh mesh, int size)
    {
        var big = size * Supersampling;
        var color = new Vector3[big * big];
        var covered = new bool[big * big];
        var depth = new float[big * big];
        // Starting at negative infinity lets the first triangle on a pixel win at whatever finite
        // depth it has.
        Array.Fill(depth, float.NegativeInfinity);

        var (min, max) = mesh.Bounds();
        var center = (min + max) / 2;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ViewDirection));
        var up = Vector3.Cross(ViewDirection, right);
        // Half the diagonal of the bounds encloses the model from every angle; the lower limit
        // avoids dividing by zero when all points coincide.
        var radius = MathF.Max(1e-6f, (max - min).Length() / 2);
        // A radius of 0.46 of the width leaves 4% free on each side.
        var scale = big * 0.46f / radius;

        Vector3 Project(Vector3 p)
        {
            var d = p - center;
            // Y is subtracted because rows count downwards; Z stays in model units and serves only
            // for depth comparison.
            return new Vector3(big / 2f + Vector3.Dot(d, right) * scale, big / 2f - Vector3.Dot(d, up) * scale, Vector3.Dot(d, ViewDirection));
        }

        foreach (var part in mesh.Parts)
        {
            var baseColor = new Vector3(part.Color.X, part.Color.Y, part.Color.Z);
            for (var t = 0; t + 2 < part.Positions.Count; t += 3)
            {
                var normal = part.Normals[t];
                // Turning the normal to the viewer lights a face seen from behind like one seen
                // from the front.
                if (Vector3.Dot(normal, ViewDirection) < 0)
                    normal = -normal;
                var shade = baseColor * (0.35f + 0.65f * MathF.Max(0, Vector3.Dot(normal, Light)));
                Fill(Project(part.Positions[t]), Project(part.Positions[t + 1]), Project(part.Positions[t + 2]), shade, big, color, covered, depth);
            }
        }
        return Downsample(color, covered, big, size);
    }

    static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 shade, int big, Vector3[] color, bool[] covered, float[] depth)
    {
        var area = Edge(a, b, c.X, c.Y);
        // A triangle seen edge-on has almost no area, and the weights below divide by it.
        if (MathF.Abs(area) < 1e-9f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(big - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(big - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either winding
                // order.
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                    continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * big + x;
                // At equal depth the triangle drawn first stays.
                if (z <= depth[i])
                    continue;
                depth[i] = z;
                color[i] = shade;
                covered[i] = true;
            }
        }
    }

    static float Edge(Vector3 p, Vector3 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);

    static byte[] Downsample(Vector3[] color, bool[] covered, int big, int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                var count = 0;
                for (var sy = 0; sy < Supersampling; sy++)
                {
                    for (var sx = 0; sx < Supersampling; sx++)
                    {
                        var i = (y * Supersampling + sy) * big + x * Supersampling + sx;
                        if (!covered[i])
                            continue;
                        sum += color[i];
                        count++;
                    }
                }
                var o = (y * size + x) * 4;
                if (count == 0)
                    continue;
                // Only covered samples are averaged, so edges do not darken towards the
                // background; coverage goes into alpha instead, where 3 of 9 samples give 85.
                var average = Vector3.Clamp(sum / count, Vector3.Zero, Vector3.One) * 255;
                pixels[o] = (byte)average.X;
                pixels[o + 1] = (byte)average.Y;
                pixels[o + 2] = (byte)average.Z;
                pixels[o + 3] = (byte)(255 * count / (Supersampling * Supersampling));
            }
        }
        return pixels;
    }
}
