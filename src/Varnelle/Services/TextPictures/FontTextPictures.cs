using System.Text;
using Raylib_cs;
using Varnelle.App.Platform;

namespace Varnelle.Desktop.Services.TextPictures;

/// <summary>
/// Draws text with the app's TrueType font into a picture in memory: the glyphs are rasterised on the CPU
/// (no window or GL context needed, so it works headless too) and laid side by side on the baseline.
/// </summary>
sealed unsafe class FontTextPictures(string fontFile) : ITextPictures
{
    readonly byte[]? _font = File.Exists(fontFile) ? File.ReadAllBytes(fontFile) : null;

    public TextPicture? Draw(string text, int pixelHeight)
    {
        if (_font is null || text.Length == 0) return null;
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = _font)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, _font.Length, pixelHeight, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        try
        {
            var byCodepoint = new Dictionary<int, GlyphInfo>();
            for (var i = 0; i < codepoints.Length; i++) byCodepoint[glyphs[i].Value] = glyphs[i];
            var runes = text.EnumerateRunes().Select(r => r.Value).ToList();
            var width = Math.Max(1, runes.Sum(c => Advance(byCodepoint, c, pixelHeight)));
            var height = pixelHeight;
            var rgba = new byte[width * height * 4];
            var x = 0;
            foreach (var c in runes)
            {
                if (byCodepoint.TryGetValue(c, out var g)) Blit(g, rgba, width, height, x);
                x += Advance(byCodepoint, c, pixelHeight);
            }
            return new TextPicture(width, height, rgba);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    static int Advance(Dictionary<int, GlyphInfo> glyphs, int c, int size) =>
        glyphs.TryGetValue(c, out var g) && g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width > 0 ? g.Image.Width : size / 3;

    /// <summary>A glyph's coverage becomes the alpha of white pixels; its offset places it against the line's top.</summary>
    static void Blit(GlyphInfo g, byte[] rgba, int width, int height, int x)
    {
        var image = g.Image;
        if (image.Data is null || image.Format != PixelFormat.UncompressedGrayscale) return;
        var coverage = (byte*)image.Data;
        for (var row = 0; row < image.Height; row++)
        for (var col = 0; col < image.Width; col++)
        {
            int px = x + g.OffsetX + col, py = g.OffsetY + row;
            if (px < 0 || py < 0 || px >= width || py >= height) continue;
            var i = (py * width + px) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = Math.Max(rgba[i + 3], coverage[row * image.Width + col]);
        }
    }
}
