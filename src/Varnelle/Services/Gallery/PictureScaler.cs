/*
 * Reduces RGBA pixels with a box average: each target pixel maps back to a block of source pixels,
 * whose four channels are summed and divided by the block's size. ThumbnailCache uses it to shrink
 * decoded pictures before it stores them.
 */
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>Shrinks a picture to fit a size by averaging the pixels each new pixel covers.</summary>
static class PictureScaler
{
    /// <summary>The picture itself when it fits, else a smaller copy whose longer side is <paramref name="maxSize"/>.</summary>
    public static Texture Fit(Texture source, int maxSize)
    {
        var longest = Math.Max(source.Width, source.Height);
        if (longest <= maxSize) return source;
        var scale = maxSize / (double)longest;
        // 4000 x 3000 with maxSize 256 becomes 256 x 192. A 10000 x 10 strip would round to a
        // height of 0, so each side is kept at 1 or more.
        var w = Math.Max(1, (int)Math.Round(source.Width * scale));
        var h = Math.Max(1, (int)Math.Round(source.Height * scale));
        var src = source.Pixels;
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Shrinking 10 rows to 4, target row 1 covers source rows 2 to 4 and row 2 starts at
            // 5, so blocks neither overlap nor leave gaps.
            var y0 = y * source.Height / h;
            var y1 = Math.Max(y0 + 1, (y + 1) * source.Height / h);
            for (var x = 0; x < w; x++)
            {
                var x0 = x * source.Width / w;
                var x1 = Math.Max(x0 + 1, (x + 1) * source.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * source.Width + sx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3];
                    }
                var n = (x1 - x0) * (y1 - y0);
                var o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return new Texture(w, h, dst);
    }
}
