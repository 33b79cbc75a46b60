using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.Engine.Rendering;
using Varnelle.Imaging;

namespace Varnelle.App.Saving;

/// <summary>
/// A small picture of a drawing as the camera saw it when it was saved: strokes as lines, shapes as dots,
/// labels and placed objects as small squares, in their colours on a dark ground, fitted to the picture.
/// Drawn in memory, without the renderer, so it can be made beside the save on any thread.
/// </summary>
public static class ThumbnailSketch
{
    public const int Size = 192;
    static readonly Color Ground = Color.FromHex("#1E2233");

    public static byte[] Png(DrawingDocument d, Matrix4x4 viewProjection)
    {
        var canvas = new Canvas(Size);
        canvas.Fill(Ground);
        var fit = Fit(d, viewProjection);
        foreach (var s in d.Strokes)
        {
            var colour = new Color(s.Color[0], s.Color[1], s.Color[2]);
            Vector2? before = null;
            for (var i = 0; i < s.Points.Length / 3; i++)
            {
                var p = fit(new Vector3(s.Points[3 * i], s.Points[3 * i + 1], s.Points[3 * i + 2]));
                if (!BrushKinds.IsLine(s.Brush)) canvas.Dot(p, 2.5f, colour);
                else if (before is { } b && i > 0) canvas.Line(b, p, 2f, colour);
                before = p;
            }
        }
        foreach (var l in d.Labels) canvas.Dot(fit(new Vector3(l.Position[0], l.Position[1], l.Position[2])), 4, new Color(l.Color[0], l.Color[1], l.Color[2]));
        foreach (var o in d.Objects) canvas.Dot(fit(new Vector3(o.Position[0], o.Position[1], o.Position[2])), 7, Color.White.WithAlpha(0.8f));
        return PngEncoder.Encode(Size, Size, canvas.Pixels);
    }

    /// <summary>Projects with the camera, then scales the drawing's extent into the picture with a margin, keeping its proportions.</summary>
    static Func<Vector3, Vector2> Fit(DrawingDocument d, Matrix4x4 viewProjection)
    {
        Vector2 Project(Vector3 w)
        {
            var c = Vector4.Transform(new Vector4(w, 1), viewProjection);
            return c.W > 1e-4f ? new Vector2(c.X / c.W, c.Y / c.W) : new Vector2(c.X, c.Y);
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Grow(Vector3 w) { var p = Project(w); min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        foreach (var s in d.Strokes)
            for (var i = 0; i + 2 < s.Points.Length; i += 3) Grow(new Vector3(s.Points[i], s.Points[i + 1], s.Points[i + 2]));
        foreach (var l in d.Labels) Grow(new Vector3(l.Position[0], l.Position[1], l.Position[2]));
        foreach (var o in d.Objects) Grow(new Vector3(o.Position[0], o.Position[1], o.Position[2]));
        if (min.X > max.X) return _ => new Vector2(Size / 2f);
        var extent = MathF.Max(MathF.Max(max.X - min.X, max.Y - min.Y), 1e-3f);
        var scale = Size * 0.8f / extent;
        var centre = (min + max) / 2;
        // Picture rows run downwards, projected y upwards.
        return w => { var p = (Project(w) - centre) * scale; return new Vector2(Size / 2f + p.X, Size / 2f - p.Y); };
    }

    sealed class Canvas(int size)
    {
        public readonly byte[] Pixels = new byte[size * size * 4];

        public void Fill(Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            for (var i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        }

        public void Line(Vector2 a, Vector2 b, float width, Color c)
        {
            var steps = (int)MathF.Ceiling(Vector2.Distance(a, b));
            for (var i = 0; i <= steps; i++) Dot(Vector2.Lerp(a, b, steps == 0 ? 0 : i / (float)steps), width / 2, c);
        }

        public void Dot(Vector2 p, float radius, Color c)
        {
            var (r, g, b, _) = c.ToBytes();
            var a = c.A;
            for (var y = (int)(p.Y - radius); y <= (int)(p.Y + radius); y++)
            for (var x = (int)(p.X - radius); x <= (int)(p.X + radius); x++)
            {
                if (x < 0 || y < 0 || x >= size || y >= size || Vector2.DistanceSquared(new Vector2(x, y), p) > radius * radius) continue;
                var i = (y * size + x) * 4;
                Pixels[i] = Mix(Pixels[i], r, a);
                Pixels[i + 1] = Mix(Pixels[i + 1], g, a);
                Pixels[i + 2] = Mix(Pixels[i + 2], b, a);
            }
        }

        static byte Mix(byte under, byte over, float a) => (byte)(under + (over - under) * a);
    }
}
