using Raylib_cs;
using Varnelle.Desktop.Services.Gallery;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.Desktop.Rendering;

/// <summary>
/// Pictures of the scene drawn by the window's own renderer into a texture of the window's size (so strokes keep
/// their width in pixels), then the middle square is shrunk to the size asked for. The window's picture is left alone.
/// </summary>
sealed class ScenePictures(Renderer renderer, Runtime runtime) : IScenePictures
{
    public Texture? Take(int size)
    {
        if (!Raylib.IsWindowReady() || runtime.MainCamera is null) return null;
        int w = Math.Max(1, runtime.Screen.Width), h = Math.Max(1, runtime.Screen.Height);
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            renderer.DrawScene(runtime);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                // A texture's rows come bottom first.
                Raylib.ImageFlipVertical(ref image);
                var side = Math.Min(w, h);
                Raylib.ImageCrop(ref image, new Rectangle((w - side) / 2, (h - side) / 2, side, side));
                var bytes = new byte[side * side * 4];
                unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
                // What the scene leaves see-through (no camera picture) is shown opaque, as the window shows it.
                for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
                return PictureScaler.Fit(new Texture(side, side, bytes), size);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
