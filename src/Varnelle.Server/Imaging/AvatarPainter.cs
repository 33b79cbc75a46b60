/*
 * Derives a picture from the SHA-256 hash of an account id, so the same id gives the same pixels
 * and nothing has to be stored. The first hash byte picks the hue and the following fifteen decide
 * the cells.
 */
using System.Security.Cryptography;
using System.Text;
using Varnelle.Imaging;

namespace Varnelle.Server.Imaging;

/// <summary>A default profile picture per account: a mirrored 5 × 5 pattern in a colour taken from the account id.</summary>
public static class AvatarPainter
{
    public const int Size = 120;

    public static byte[] Paint(string accountId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(accountId));
        var (r, g, b) = HueToRgb(hash[0] / 255f * 360f, 0.55f, 0.55f);
        var pixels = new byte[Size * Size * 4];
        // The cell is 20 pixels and the margin 10, so five cells and two margins fill the 120.
        const int cell = Size / 6, margin = (Size - cell * 5) / 2;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                int cx = (x - margin) / cell, cy = (y - margin) / cell;
                // Integer division rounds towards zero, so x = 3 also gives cx 0; the margin tests
                // keep such border pixels out.
                var inside = x >= margin && y >= margin && cx < 5 && cy < 5;
                var column = cx < 3 ? cx : 4 - cx;
                // Columns 3 and 4 reuse 1 and 0, so the highest index is 1 + 12 + 2 = 15 of 32
                // bytes.
                var filled = inside && (hash[1 + cy * 3 + column] & 1) == 1;
                var i = (y * Size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = filled ? (r, g, b) : ((byte)240, (byte)240, (byte)240);
                pixels[i + 3] = 255;
            }
        }
        return PngEncoder.Encode(Size, Size, pixels);
    }

    static (byte, byte, byte) HueToRgb(float hue, float saturation, float lightness)
    {
        var c = (1 - Math.Abs(2 * lightness - 1)) * saturation;
        var x = c * (1 - Math.Abs(hue / 60f % 2 - 1));
        var m = lightness - c / 2;
        var (r, g, b) = hue switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
