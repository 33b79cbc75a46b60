/*
 * Keeps one GPU texture per engine texture, keyed by reference. Get uploads on first use,
 * refreshes on a version change and stamps the entry with the frame counter that EndFrame advances
 * and sweeps by. A returned handle stops being valid once its entry is swept or resized, so
 * callers fetch it again for each frame.
 */
using Raylib_cs;
using EngineTexture = Varnelle.Engine.Rendering.Texture;

namespace Varnelle.Desktop.Rendering;

/// <summary>Engine textures uploaded to the GPU, refreshed when their version changes, released when unused.</summary>
sealed class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        /// <summary>
        /// Size of the GPU copy, compared with the engine texture to choose between updating in
        /// place and reloading.
        /// </summary>
        public int Width, Height;
        public long LastUsed;
    }

    readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version, Width = texture.Width, Height = texture.Height };
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            // An update in place overwrites the existing storage, so it only fits an unchanged
            // size; otherwise the texture is replaced.
            if (e.Width == texture.Width && e.Height == texture.Height)
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                e.Width = texture.Width;
                e.Height = texture.Height;
            }
            e.Version = texture.Version;
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    static unsafe Texture2D Upload(EngineTexture t)
    {
        fixed (byte* p = t.Pixels)
        {
            // Borrows the pinned pixels, four bytes each, just for the upload; this image must not
            // be unloaded, as the memory belongs to the engine texture.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return gpu;
        }
    }

    /// <summary>Called once a frame; frees what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (key, e) in _entries.ToArray())
        {
            // Last used at frame 130, a texture is 110 old at 240 and is freed at 360.
            if (_frame - e.LastUsed < 120) continue;
            Raylib.UnloadTexture(e.Gpu);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
