using Raylib_cs;
using Varnelle.Engine.Rendering;
using EngineColor = Varnelle.Engine.Rendering.Color;

namespace Varnelle.Desktop.Rendering;

/// <summary>Reads the drawn frame back from the window: single pixels for colour picks, whole frames for screenshots.</summary>
/// <param name="ensureDrawn">Draws the frame into the back buffer when the window skipped it as unchanged.</param>
sealed class FrameReader(Action ensureDrawn) : IScreenReader
{
    public unsafe EngineColor? ReadPixel(int x, int y)
    {
        ensureDrawn();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (x < 0 || y < 0 || x >= w || y >= h) return null;
        Rlgl.DrawRenderBatchActive();
        // Read-back comes top row first; our y counts from the bottom.
        var pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var i = ((h - 1 - y) * w + x) * 4;
            return EngineColor.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        finally { Raylib.MemFree(pixels); }
    }

    /// <summary>The whole frame as RGBA rows from the top.</summary>
    public static Texture Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return new Texture(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
