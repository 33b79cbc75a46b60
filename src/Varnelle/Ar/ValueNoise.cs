namespace Varnelle.Desktop.Ar;

/// <summary>Smooth seeded noise in 0..1 on a 2D lattice, the same for the same seed on every run.</summary>
public sealed class ValueNoise(int seed)
{
    readonly uint _seed = (uint)seed * 0x9E3779B1u;

    /// <summary>A value in 0..1 that changes smoothly with x and y, one lattice cell per unit.</summary>
    public float At(float x, float y)
    {
        var x0 = MathF.Floor(x);
        var y0 = MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        int ix = (int)x0, iy = (int)y0;
        var a = Lattice(ix, iy);
        var b = Lattice(ix + 1, iy);
        var c = Lattice(ix, iy + 1);
        var d = Lattice(ix + 1, iy + 1);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
    }

    /// <summary>Octaves of <see cref="At"/>, each twice as fine and half as strong, scaled back to 0..1.</summary>
    public float Fractal(float x, float y, int octaves)
    {
        float sum = 0, weight = 1, total = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += At(x, y) * weight;
            total += weight;
            weight *= 0.5f;
            x = x * 2 + 17.3f;
            y = y * 2 + 5.1f;
        }
        return sum / total;
    }

    /// <summary>An independent pseudo-random value in 0..1 for a pair of integers.</summary>
    public float Lattice(int x, int y)
    {
        var h = _seed ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);
}
