using System.Numerics;
using Varnelle.Engine.Rendering;

namespace Varnelle.Engine.UI;

/// <summary>
/// The screen's colour at a pixel as a host without a window would have drawn it: the images and raw
/// images of every canvas, in drawing order, laid over the main camera's background. Textures are
/// sampled at the pixel (fitted where they keep their aspect) and tinted by the element's colour; the
/// 3D scene, texts, icons and raw images' materials are not drawn here, so a keyed preview reads as its
/// unkeyed picture.
/// </summary>
public sealed class UiPixelReader(Runtime runtime) : IScreenReader
{
    public Color? ReadPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= runtime.Screen.Width || y >= runtime.Screen.Height) return null;
        var at = new Vector2(x + 0.5f, y + 0.5f);
        var below = (runtime.MainCamera?.Background ?? Color.Black).WithAlpha(1);
        foreach (var element in runtime.Ui.ElementsInDrawOrder())
        {
            if (!InsideClip(element, at)) continue;
            var over = element switch
            {
                Image image => ColourOf(image, at),
                RawImage raw => raw.Texture is { } t ? Sample(t, PictureFit.Drawn(raw.Rect.ScreenRect, t.Width, t.Height, raw.PreserveAspect), at, raw.Color) : null,
                _ => null,
            };
            if (over is { } c) below = Over(c, below);
        }
        return below;
    }

    static Color? ColourOf(Image image, Vector2 at)
    {
        var rect = image.Rect.ScreenRect;
        if (image.Texture is { } t) return Sample(t, PictureFit.Drawn(rect, t.Width, t.Height, image.PreserveAspect), at, image.Color);
        if (image.Color.A <= 0) return null;
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        if (fill < 1)
        {
            if (image.FillMethod == FillMethod.Radial) return null; // a ring: its inside stays undrawn
            rect = image.FillMethod == FillMethod.Vertical ? rect with { Height = rect.Height * fill } : rect with { Width = rect.Width * fill };
        }
        if (!rect.Contains(at)) return null;
        if (image.Shape == ImageShape.Circle && Vector2.Distance(at, rect.Center) > MathF.Min(rect.Width, rect.Height) / 2) return null;
        return image.Color;
    }

    static Color? Sample(Texture texture, UiRect drawn, Vector2 at, Color tint)
    {
        if (drawn.Width <= 0 || drawn.Height <= 0 || !drawn.Contains(at)) return null;
        var u = (at.X - drawn.X) / drawn.Width;
        var v = (at.Y - drawn.Y) / drawn.Height;
        return texture.GetPixel((int)(u * texture.Width), (int)(v * texture.Height)) * tint;
    }

    static Color Over(Color top, Color below)
    {
        var a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + below.R * (1 - a), top.G * a + below.G * (1 - a), top.B * a + below.B * (1 - a), 1);
    }

    /// <summary>Scroll views clip their content, as the renderer's scissor does.</summary>
    static bool InsideClip(UiElement e, Vector2 at)
    {
        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } view && !view.Rect.ScreenRect.Contains(at)) return false;
        return true;
    }
}
