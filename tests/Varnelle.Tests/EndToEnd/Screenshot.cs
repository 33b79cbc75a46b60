using Varnelle.Engine.Rendering;

namespace Varnelle.Tests.EndToEnd;

/// <summary>Questions a test asks of a screenshot, with colour tolerances kept in one place.</summary>
sealed class Screenshot(Texture picture)
{
    public const float ColourTolerance = 0.12f;

    public static Screenshot Load(string path) =>
        new(Texture.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException($"{path} is not a PNG: {error}"));

    public int Width => picture.Width;
    public int Height => picture.Height;

    /// <summary>The number of distinct colours, coarsely binned: a blank frame has one or two.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < picture.Pixels.Length; i += 4 * 7)
            seen.Add((picture.Pixels[i] >> 3) << 10 | (picture.Pixels[i + 1] >> 3) << 5 | picture.Pixels[i + 2] >> 3);
        return seen.Count;
    }

    /// <summary>The share of pixels close to a colour.</summary>
    public float Share(Color colour, float tolerance = ColourTolerance)
    {
        var hits = 0;
        var total = 0;
        for (var i = 0; i < picture.Pixels.Length; i += 4 * 3)
        {
            total++;
            if (MathF.Abs(picture.Pixels[i] / 255f - colour.R) < tolerance &&
                MathF.Abs(picture.Pixels[i + 1] / 255f - colour.G) < tolerance &&
                MathF.Abs(picture.Pixels[i + 2] / 255f - colour.B) < tolerance) hits++;
        }
        return hits / (float)total;
    }

    /// <summary>The share of pixels whose red, green and blue (0..1) meet <paramref name="where"/>.</summary>
    public float Share(Func<float, float, float, bool> where)
    {
        var hits = 0;
        var total = 0;
        for (var i = 0; i < picture.Pixels.Length; i += 4 * 3)
        {
            total++;
            if (where(picture.Pixels[i] / 255f, picture.Pixels[i + 1] / 255f, picture.Pixels[i + 2] / 255f)) hits++;
        }
        return hits / (float)total;
    }

    /// <summary>The share of pixels where some channel differs from the other picture's by more than <paramref name="levels"/>.</summary>
    public float DifferingShare(Screenshot other, int levels)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        var differing = 0;
        var a = picture.Pixels;
        var b = other.Pixels;
        for (var i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > levels || Math.Abs(a[i + 1] - b[i + 1]) > levels || Math.Abs(a[i + 2] - b[i + 2]) > levels) differing++;
        return differing / (float)(Width * Height);
    }

    byte[] Pixels => picture.Pixels;
}
