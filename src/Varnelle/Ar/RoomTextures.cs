using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Ar;

/// <summary>
/// Pictures of the room's materials, drawn in code so the backdrop reads like a photo: oak planks,
/// a painted wall with its skirting board, a walnut table, cardboard with tape, a plain ceiling,
/// a framed landscape.
/// Row 0 of each texture is its top edge.
/// </summary>
public static class RoomTextures
{
    /// <summary>One square metre of oak floor: planks 12.5 cm wide along the texture's height, staggered ends.</summary>
    public static Texture WoodFloor(int seed, int size = 512)
    {
        var noise = new ValueNoise(seed);
        var grain = new ValueNoise(seed + 1);
        return Paint(size, size, "wood floor", (u, v) =>
        {
            const int planks = 8;
            var plank = (int)(u * planks);
            var across = u * planks - plank;
            // Each plank is cut at its own offset, so the ends never line up.
            var along = v + noise.Lattice(plank, 7);
            var piece = (int)MathF.Floor(along);
            var withinLength = along - piece;
            var tone = noise.Lattice(plank, piece);
            var baseColor = Color.Lerp(new Color(0.66f, 0.48f, 0.30f), new Color(0.55f, 0.37f, 0.21f), tone);
            var streak = grain.Fractal(across * 3 + plank * 11, along * 40, 3);
            var rings = 0.5f + 0.5f * MathF.Sin((across * 9 + grain.At(plank * 5.3f, along * 3) * 6) * MathF.PI);
            var shade = 0.86f + 0.1f * streak + 0.06f * rings;
            var seam = across < 0.02f || across > 0.98f || withinLength < 0.006f;
            return seam ? Scale(baseColor, 0.45f) : Scale(baseColor, shade);
        });
    }

    /// <summary>A 1.5 m wide strip of wall over its full height, skirting board at the bottom.</summary>
    public static Texture PaintedWall(int seed, float wallHeight, int width = 256, int height = 512)
    {
        var noise = new ValueNoise(seed + 10);
        var paint = new Color(0.86f, 0.84f, 0.78f);
        var board = new Color(0.95f, 0.95f, 0.93f);
        var boardTop = 1 - 0.1f / wallHeight;
        return Paint(width, height, "painted wall", (u, v) =>
        {
            if (v > boardTop)
            {
                var lip = v - boardTop < 0.006f ? 0.8f : 1f;
                return Scale(board, lip * (0.97f + 0.03f * noise.At(u * 60, v * 60)));
            }
            // Rooms darken towards their corners; a roller leaves faint vertical bands.
            var corner = 1 - 0.10f * MathF.Exp(-v / 0.06f) - 0.06f * MathF.Exp(-(boardTop - v) / 0.04f);
            var roller = 0.985f + 0.015f * noise.At(u * 8, 0.5f);
            var speckle = 0.98f + 0.03f * noise.Fractal(u * 90, v * 160, 2);
            return Scale(paint, corner * roller * speckle);
        });
    }

    public static Texture Ceiling(int seed, int size = 128)
    {
        var noise = new ValueNoise(seed + 20);
        return Paint(size, size, "ceiling", (u, v) => Scale(new Color(0.93f, 0.93f, 0.91f), 0.97f + 0.03f * noise.Fractal(u * 30, v * 30, 2)));
    }

    /// <summary>Walnut with its grain along the texture's width.</summary>
    public static Texture TableWood(int seed, int width = 512, int height = 256)
    {
        var noise = new ValueNoise(seed + 30);
        return Paint(width, height, "table wood", (u, v) =>
        {
            var warp = noise.Fractal(u * 4, v * 2, 3) * 5;
            var rings = 0.5f + 0.5f * MathF.Sin((v * 14 + warp) * MathF.PI);
            var fibre = noise.Fractal(u * 3, v * 90, 2);
            var c = Color.Lerp(new Color(0.45f, 0.29f, 0.17f), new Color(0.33f, 0.20f, 0.11f), rings * 0.7f + fibre * 0.3f);
            return c;
        });
    }

    /// <summary>Brown board with a strip of tape across the middle and a printed mark in a corner.</summary>
    public static Texture Cardboard(int seed, int size = 256)
    {
        var noise = new ValueNoise(seed + 40);
        return Paint(size, size, "cardboard", (u, v) =>
        {
            var flutes = 0.97f + 0.03f * MathF.Sin(v * 120 * MathF.PI);
            var fibre = 0.93f + 0.1f * noise.Fractal(u * 40, v * 40, 3);
            var c = Scale(new Color(0.74f, 0.58f, 0.38f), flutes * fibre);
            if (MathF.Abs(v - 0.5f) < 0.07f) c = Color.Lerp(c, new Color(0.86f, 0.74f, 0.52f), 0.6f);
            var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            if (edge < 0.03f) c = Scale(c, 0.8f);
            var mark = u is > 0.1f and < 0.3f && v is > 0.12f and < 0.3f && ((int)(u * 40) + (int)(v * 40)) % 3 == 0;
            return mark ? new Color(0.25f, 0.22f, 0.2f) : c;
        });
    }

    /// <summary>A framed landscape: sky, sun, two ranges of hills and a lake, in a dark wooden frame.</summary>
    public static Texture Picture(int seed, int width = 256, int height = 182)
    {
        var noise = new ValueNoise(seed + 50);
        const float frame = 0.06f;
        return Paint(width, height, "picture", (u, v) =>
        {
            var edge = MathF.Min(MathF.Min(u, 1 - u) * width / height, MathF.Min(v, 1 - v));
            if (edge < frame) return Scale(new Color(0.24f, 0.15f, 0.09f), edge < frame * 0.3f ? 0.75f : 1f);
            if (edge < frame + 0.02f) return new Color(0.92f, 0.9f, 0.84f); // the mount
            var height01 = 1 - v;
            var far = 0.45f + 0.12f * noise.Fractal(u * 3, 1, 3);
            var near = 0.3f + 0.1f * noise.Fractal(u * 2 + 9, 4, 3);
            if (height01 < 0.2f) return Color.Lerp(new Color(0.25f, 0.42f, 0.55f), new Color(0.45f, 0.62f, 0.72f), height01 / 0.2f);
            if (height01 < near) return Scale(new Color(0.33f, 0.48f, 0.25f), 0.9f + 0.15f * noise.At(u * 30, v * 30));
            if (height01 < far) return Scale(new Color(0.45f, 0.55f, 0.48f), 0.95f + 0.08f * noise.At(u * 20, v * 20));
            var sun = Vector2.Distance(new Vector2(u * width / height, height01), new Vector2(0.95f, 0.75f));
            if (sun < 0.07f) return new Color(1f, 0.93f, 0.7f);
            return Color.Lerp(new Color(0.95f, 0.82f, 0.65f), new Color(0.55f, 0.7f, 0.88f), (height01 - far) / (1 - far));
        });
    }

    static Texture Paint(int width, int height, string name, Func<float, float, Color> colourAt)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, _) = colourAt((x + 0.5f) / width, v).ToBytes();
                var i = (y * width + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        return new Texture(width, height, pixels) { Name = name };
    }

    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k);
}
