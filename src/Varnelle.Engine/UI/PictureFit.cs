namespace Varnelle.Engine.UI;

/// <summary>Where a texture is drawn inside an element's rectangle: the whole rectangle, or its shape fitted and centred.</summary>
public static class PictureFit
{
    public static UiRect Drawn(UiRect rect, int textureWidth, int textureHeight, bool preserveAspect)
    {
        if (!preserveAspect || textureWidth <= 0 || textureHeight <= 0) return rect;
        var s = MathF.Min(rect.Width / textureWidth, rect.Height / textureHeight);
        var w = textureWidth * s;
        var h = textureHeight * s;
        return new UiRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>The drawn picture of a raw image on the screen, or null while it has no texture.</summary>
    public static UiRect? Of(RawImage raw) =>
        raw.Texture is { } t ? Drawn(raw.Rect.ScreenRect, t.Width, t.Height, raw.PreserveAspect) : null;
}
