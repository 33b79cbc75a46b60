using StbImageWriteSharp;

namespace Varnelle.Imaging;

/// <summary>Writes 8-bit RGBA pictures as PNG files, with the stb image writer.</summary>
public static class PngEncoder
{
    /// <param name="rgba">width × height pixels, 4 bytes each, top row first.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the picture size.");
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
