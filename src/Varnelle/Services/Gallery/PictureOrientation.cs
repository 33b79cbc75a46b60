using MetadataExtractor;
using MetadataExtractor.Formats.Exif;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>
/// The way up a camera wrote into a photo's Exif data, applied to its pixels: a phone photo taken upright
/// is usually stored sideways with "rotate 90°" beside it, and shows sideways unless it is turned.
/// </summary>
static class PictureOrientation
{
    public const int Upright = 1;

    /// <summary>The Exif orientation (1 to 8) of a picture file's bytes; 1 when there is none or it cannot be read.</summary>
    public static int Read(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var ifd0 = ImageMetadataReader.ReadMetadata(stream).OfType<ExifIfd0Directory>().FirstOrDefault();
            return ifd0 is not null && ifd0.TryGetInt32(ExifDirectoryBase.TagOrientation, out var o) && o is >= 1 and <= 8 ? o : Upright;
        }
        catch (Exception e) when (e is ImageProcessingException or IOException or MetadataException)
        {
            return Upright;
        }
    }

    /// <summary>The picture decoded and turned the way up its Exif data says.</summary>
    public static Texture? DecodeUpright(byte[] bytes, out string? error) =>
        Texture.Decode(bytes, out error) is { } picture ? Apply(picture, Read(bytes)) : null;

    /// <summary>The picture as it is to be seen, for an Exif orientation; the same texture when it is upright already.</summary>
    public static Texture Apply(Texture picture, int orientation)
    {
        if (orientation is < 2 or > 8) return picture;
        int w = picture.Width, h = picture.Height;
        var swaps = orientation >= 5;
        var (dw, dh) = swaps ? (h, w) : (w, h);
        var from = picture.Pixels;
        var to = new byte[from.Length];
        for (var y = 0; y < dh; y++)
        for (var x = 0; x < dw; x++)
        {
            var (sx, sy) = orientation switch
            {
                2 => (w - 1 - x, y),          // mirrored left to right
                3 => (w - 1 - x, h - 1 - y),  // upside down
                4 => (x, h - 1 - y),          // mirrored top to bottom
                5 => (y, x),                  // mirrored, then turned a quarter anticlockwise
                6 => (y, h - 1 - x),          // to be turned a quarter clockwise
                7 => (w - 1 - y, h - 1 - x),  // mirrored, then turned a quarter clockwise
                _ => (w - 1 - y, x),          // 8: to be turned a quarter anticlockwise
            };
            Buffer.BlockCopy(from, (sy * w + sx) * 4, to, (y * dw + x) * 4, 4);
        }
        return new Texture(dw, dh, to) { Name = picture.Name };
    }
}
