/*
 * Holds a colour as four floats and converts it to and from bytes and HSV, and from hex text.
 * Construction, Lerp and multiplication don't clamp, so components can leave 0..1 until ToBytes
 * limits them. Hue counts a full turn as 1; ToHsv drops alpha and FromHsv returns it as 1.
 */
using System.Globalization;

namespace Varnelle.Engine.Rendering;

/// <summary>Red, green, blue and alpha as single-precision floats in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color FromHex(string hex)
    {
        // Eight digits are read as red, green, blue, alpha: "#FF800080" gives bytes 255, 128, 0,
        // 128. Six digits leave alpha at 255, and text that isn't hexadecimal throws.
        var h = hex.TrimStart('#');
        var v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return h.Length == 8
            ? FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public (byte R, byte G, byte B, byte A) ToBytes() => (B8(R), B8(G), B8(B), B8(A));
    static byte B8(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Hue, saturation and value in 0..1 to a colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Wraps any hue into one turn, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75, then 4.5, so sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public void ToHsv(out float h, out float s, out float v)
    {
        var max = MathF.Max(R, MathF.Max(G, B));
        var min = MathF.Min(R, MathF.Min(G, B));
        var d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue, so 0 is returned before the divisions by d.
        if (d <= 0) { h = 0; return; }
        if (max == R) h = (G - B) / d % 6f;
        else if (max == G) h = (B - R) / d + 2f;
        else h = (R - G) / d + 4f;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 sixths, about -0.083,
        // which wraps to 0.917.
        if (h < 0) h += 1f;
    }
}
