using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// Paints anti-aliased shapes into a picture in memory, for the app's illustrations. Coordinates are pixels
/// with the origin at the top left; every shape is a signed distance (negative inside), so edges come out
/// smooth at any size. Shapes are blended over what is already there.
/// </summary>
public sealed class PixelPainter
{
    readonly float[] _rgba; // premultiplied

    public PixelPainter(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public delegate float Distance(Vector2 p);
    public delegate Color Paint(Vector2 p);

    /// <summary>Paints every pixel near or inside the shape, clipped to the box (min, max).</summary>
    public void Shape(Vector2 min, Vector2 max, Distance distance, Paint paint)
    {
        var (x0, y0, x1, y1) = Clip(min, max);
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
            if (coverage <= 0) continue;
            Blend((y * Width + x) * 4, paint(p), coverage);
        }
    }

    /// <summary>The pixels of the box (min, max) and one more around it, within the picture.</summary>
    (int X0, int Y0, int X1, int Y1) Clip(Vector2 min, Vector2 max) =>
        (Math.Max(0, (int)MathF.Floor(min.X) - 1), Math.Max(0, (int)MathF.Floor(min.Y) - 1),
         Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1), Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1));

    void Blend(int i, Color c, float coverage)
    {
        var a = c.A * coverage;
        var keep = 1 - a;
        _rgba[i] = c.R * a + _rgba[i] * keep;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    public void Fill(Paint paint) => Shape(Vector2.Zero, new Vector2(Width, Height), _ => -1, paint);

    public void Circle(Vector2 centre, float radius, Color color) => Circle(centre, radius, _ => color);

    public void Circle(Vector2 centre, float radius, Paint paint) =>
        Shape(centre - new Vector2(radius), centre + new Vector2(radius), p => Vector2.Distance(p, centre) - radius, paint);

    public void Ring(Vector2 centre, float radius, float width, Color color)
    {
        var reach = new Vector2(radius + width);
        Shape(centre - reach, centre + reach, p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2, _ => color);
    }

    public void Ellipse(Vector2 centre, Vector2 radii, Color color) =>
        Shape(centre - radii, centre + radii, p =>
        {
            var q = (p - centre) / radii;
            // Distance in the unit circle, scaled back by the smaller radius: exact enough for soft shadows.
            return (q.Length() - 1) * MathF.Min(radii.X, radii.Y);
        }, _ => color);

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var reach = new Vector2(width);
        Shape(Vector2.Min(a, b) - reach, Vector2.Max(a, b) + reach, p => SegmentDistance(p, a, b, out _) - width / 2, _ => color);
    }

    /// <summary>
    /// A round-capped stroke through the points whose colour runs along it (0 at the start, 1 at the end). Each
    /// segment measures only the pixels within its reach, keeping for every pixel the nearest segment so far,
    /// so a long stroke costs its length, not its length times the area it spans.
    /// </summary>
    public void Stroke(IReadOnlyList<Vector2> points, float width, Func<float, Color> colorAlong)
    {
        if (points.Count < 2) return;
        var lengths = new float[points.Count];
        for (var i = 1; i < points.Count; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        var total = MathF.Max(lengths[^1], 1e-3f);
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var (x0, y0, x1, y1) = Clip(min - new Vector2(width), max + new Vector2(width));
        if (x1 < x0 || y1 < y0) return;
        var boxWidth = x1 - x0 + 1;
        var nearest = new float[boxWidth * (y1 - y0 + 1)];
        var along = new float[nearest.Length];
        Array.Fill(nearest, float.MaxValue);
        // Beyond this a pixel gets nothing from the segment.
        var reach = new Vector2(width / 2 + 1);
        for (var i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            var (sx0, sy0, sx1, sy1) = Clip(Vector2.Min(a, b) - reach, Vector2.Max(a, b) + reach);
            for (var y = Math.Max(sy0, y0); y <= Math.Min(sy1, y1); y++)
            for (var x = Math.Max(sx0, x0); x <= Math.Min(sx1, x1); x++)
            {
                var k = (y - y0) * boxWidth + x - x0;
                var d = SegmentDistance(new Vector2(x + 0.5f, y + 0.5f), a, b, out var t);
                if (d >= nearest[k]) continue;
                nearest[k] = d;
                along[k] = (lengths[i - 1] + t * (lengths[i] - lengths[i - 1])) / total;
            }
        }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var k = (y - y0) * boxWidth + x - x0;
            var coverage = Math.Clamp(0.5f - (nearest[k] - width / 2), 0f, 1f);
            if (coverage > 0) Blend((y * Width + x) * 4, colorAlong(along[k]), coverage);
        }
    }

    public void RoundedRect(Vector2 min, Vector2 size, float radius, Color color) => RoundedRect(min, size, radius, _ => color);

    public void RoundedRect(Vector2 min, Vector2 size, float radius, Paint paint)
    {
        var half = size / 2;
        var centre = min + half;
        Shape(min, min + size, p =>
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, paint);
    }

    /// <summary>A filled polygon of any shape (even-odd), its corners in order.</summary>
    public void Polygon(IReadOnlyList<Vector2> corners, Color color) => Polygon(corners, _ => color);

    public void Polygon(IReadOnlyList<Vector2> corners, Paint paint)
    {
        if (corners.Count < 3) return;
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners) { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
        Shape(min, max, p =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = corners.Count - 1; i < corners.Count; j = i++)
            {
                best = MathF.Min(best, SegmentDistance(p, corners[j], corners[i], out _));
                var (a, b) = (corners[i], corners[j]);
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -best : best;
        }, paint);
    }

    /// <summary>A star with its first point straight up.</summary>
    public void Star(Vector2 centre, float outer, float inner, Color color)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        Polygon(corners, color);
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    public Texture ToTexture(string name = "")
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            var a = _rgba[i + 3];
            var unpremultiply = a > 1e-5f ? 1 / a : 0;
            bytes[i] = Byte(_rgba[i] * unpremultiply);
            bytes[i + 1] = Byte(_rgba[i + 1] * unpremultiply);
            bytes[i + 2] = Byte(_rgba[i + 2] * unpremultiply);
            bytes[i + 3] = Byte(a);
        }
        return new Texture(Width, Height, bytes) { Name = name };
    }

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
