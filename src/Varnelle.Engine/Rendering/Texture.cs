using StbImageSharp;
using Varnelle.Imaging;

namespace Varnelle.Engine.Rendering;

/// <summary>An RGBA image in memory, top row first. The renderer uploads it again when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.");
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>Largest picture decoded, by its header: a few bytes could otherwise claim gigabytes of pixels.</summary>
    public const long MaxPixels = 8192L * 8192;

    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Decodes PNG or JPEG bytes; null with a reason a user can read when they are not a picture, or one that is
    /// damaged or cut short, or claims more than <see cref="MaxPixels"/>. The decoder's own message is not passed on: for a cut-short file it is raw bytes.
    /// </summary>
    public static Texture? Decode(byte[] bytes, out string? error)
    {
        error = null;
        var kind = bytes.AsSpan().StartsWith(PngSignature) ? "PNG" : bytes.AsSpan().StartsWith(JpegSignature) ? "JPEG" : null;
        var damaged = $"the {kind} picture is damaged or cut short";
        if (kind == "JPEG" && !JpegHeaders.AreWhole(bytes))
        {
            error = damaged;
            return null;
        }
        try
        {
            // The header alone is read first; the decoder's own check would come only after a huge allocation.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is not { } header)
            {
                error = kind is null ? "not a PNG or JPEG picture" : damaged;
                return null;
            }
            if ((long)header.Width * header.Height > MaxPixels)
            {
                error = $"the {kind} picture claims {header.Width} x {header.Height} pixels, more than can be shown";
                return null;
            }
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            error = kind is null ? "not a PNG or JPEG picture" : damaged;
            return null;
        }
    }

    /// <summary>Replaces the contents, keeping this object, so materials that hold it see the new image.</summary>
    public bool LoadImage(byte[] bytes)
    {
        var decoded = Decode(bytes, out _);
        if (decoded is null) return false;
        SetPixels(decoded.Width, decoded.Height, decoded.Pixels);
        return true;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels as changed in place.</summary>
    public void Touch() => Version++;

    /// <summary>The colour at a pixel, with y counted from the bottom row.</summary>
    public Color GetPixel(int x, int yFromBottom)
    {
        x = Math.Clamp(x, 0, Width - 1);
        var row = Height - 1 - Math.Clamp(yFromBottom, 0, Height - 1);
        var i = (row * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public byte[] EncodePng() => PngEncoder.Encode(Width, Height, Pixels);
}
