using System.Numerics;

namespace Varnelle.Engine.Rendering;

/// <summary>
/// The keyed-video shader's chroma key done on a picture's pixels, so that a frame taken out of the app (an
/// export) is keyed as the screen shows it: pixels whose colour lies within <see cref="Threshold"/> of the key
/// colour, measured in YCbCr, become transparent with a soft edge, and pixels near the key colour lose some of
/// their colour. The weights are the properties of <see cref="ChromaKeyProperties"/>.
/// </summary>
public readonly record struct ChromaKey(
    Color Key,
    float Threshold,
    float Softness = ChromaKeyProperties.DefaultDChromaT,
    float ChromaWeight = ChromaKeyProperties.DefaultChroma,
    float LumaWeight = ChromaKeyProperties.DefaultLuma,
    float Spill = ChromaKeyProperties.DefaultSaturation,
    float KeyedAlpha = ChromaKeyProperties.DefaultAlpha)
{
    /// <summary>Keys RGBA pixels (8 bits a channel) in place.</summary>
    public void Apply(byte[] rgba)
    {
        var k = YCbCr(new Vector3(Key.R, Key.G, Key.B));
        // The edge widens with the threshold up to its full width, so a threshold of 0 keys nothing.
        var edge = MathF.Min(Softness, Threshold);
        if (edge <= 0) return;
        var spill = Math.Clamp(Spill, 0, 1);
        var keyedAlpha = Math.Clamp(KeyedAlpha, 0, 1);
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var c = new Vector3(rgba[i], rgba[i + 1], rgba[i + 2]) / 255f;
            var p = YCbCr(c);
            var d = ChromaWeight * Vector2.Distance(new Vector2(p.Y, p.Z), new Vector2(k.Y, k.Z)) + LumaWeight * MathF.Abs(p.X - k.X);
            var keep = SmoothStep(Threshold, Threshold + edge, d);
            var near = 1 - SmoothStep(Threshold, Threshold + 2 * edge, d);
            c = Vector3.Lerp(c, new Vector3(p.X), spill * near);
            rgba[i] = Byte(c.X);
            rgba[i + 1] = Byte(c.Y);
            rgba[i + 2] = Byte(c.Z);
            rgba[i + 3] = Byte(rgba[i + 3] / 255f * (keyedAlpha + (1 - keyedAlpha) * keep));
        }
    }

    /// <summary>BT.601 brightness and colour differences; Cb and Cr span -0.5 to 0.5.</summary>
    static Vector3 YCbCr(Vector3 c)
    {
        var y = Vector3.Dot(c, new Vector3(0.299f, 0.587f, 0.114f));
        return new Vector3(y, (c.Z - y) * 0.564f, (c.X - y) * 0.713f);
    }

    static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
