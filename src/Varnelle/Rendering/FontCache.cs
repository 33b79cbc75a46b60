using Raylib_cs;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// The app's TrueType font rasterised at each pixel size in use, so text stays crisp at any window
/// size. Sizes are rounded to even pixels to keep the number of atlases small.
/// </summary>
sealed class FontCache : IDisposable
{
    static readonly int[] Codepoints = BuildCodepoints();
    readonly Dictionary<(int, FontWeight), Font> _fonts = new();
    readonly string _regular;
    readonly string _bold;

    public FontCache(string fontFolder)
    {
        _regular = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _bold = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715, 0x25B6]);
        return list.ToArray();
    }

    public Font Get(float pixelSize, FontWeight weight = FontWeight.Regular)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize / 2f) * 2, 8, 256);
        if (_fonts.TryGetValue((size, weight), out var font)) return font;
        var path = weight == FontWeight.Bold ? _bold : _regular;
        font = File.Exists(path) ? Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length) : Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(size, weight)] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
