/*
 * Paints one frame of the UI through raylib. Draw asks the UI system for the elements in order,
 * opens the clip each one needs and hands it to the method for its kind; those methods share the
 * helpers for shapes, textures and text. Element rectangles stay in the UI's bottom-up coordinates
 * until ToScreen flips them, which relies on the screen height that Draw stores first. Text is
 * broken into lines and measured once per distinct layout, then served from a cache. The clip
 * field mirrors raylib's scissor state, so changes to scissoring have to go through SetClip.
 */
using System.Numerics;
using Raylib_cs;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;
using static Varnelle.Desktop.Rendering.SceneRenderer;
using EngineColor = Varnelle.Engine.Rendering.Color;
using Image = Varnelle.Engine.UI.Image;

namespace Varnelle.Desktop.Rendering;

/// <summary>Draws every canvas on top of the scene, element by element in the UI system's order.</summary>
sealed class UiRenderer
{
    readonly FontCache _fonts;
    readonly GpuTextures _textures;
    readonly IconPainter _icons = new();
    readonly RawImageMaterials _materials;
    /// <summary>
    /// Kept between frames so that its storage is reused; the UI system fills it near the start of
    /// Draw.
    /// </summary>
    readonly List<UiElement> _drawOrder = new();
    int _screenHeight;
    /// <summary>
    /// The clip now open in raylib, in UI coordinates; null means that no scissor mode is open.
    /// </summary>
    UiRect? _clip;

    public UiRenderer(FontCache fonts, GpuTextures textures, RawImageMaterials materials)
    {
        _fonts = fonts;
        _textures = textures;
        _materials = materials;
    }

    public void Draw(Runtime runtime)
    {
        _screenHeight = runtime.Screen.Height;
        _clip = null;
        runtime.Ui.CollectDrawOrder(_drawOrder);
        foreach (var element in _drawOrder)
        {
            SetClip(ClipOf(element));
            // Turns canvas units (font size, corner radius, outline) into pixels; an element
            // without a canvas has them taken as pixels already.
            var scale = element.Rect.Canvas?.ScaleFactor ?? 1f;
            var rect = element.Rect.ScreenRect;
            // Past this point the drawing methods can count on a positive width and height.
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            switch (element)
            {
                case Image image: DrawImage(image, rect, scale); break;
                case RawImage raw: DrawRaw(raw, rect); break;
                case UiText text: DrawText(text.Text, rect, text.FontSize * scale, text.Color, text.Alignment, text.Weight, text.Wrap, shadow: text.Shadow); break;
                case Slider slider: DrawSlider(slider, rect); break;
                case InputField field: DrawField(field, rect, scale, runtime.Time.SinceStart); break;
                case ScrollView view when view.Background.A > 0: Raylib.DrawRectangleRec(ToScreen(rect), Convert(view.Background)); break;
            }
        }
        // Closes the last scissor. Left open, it would cut whatever is drawn after the UI, and the
        // next Draw would reset the field to null while raylib was still clipping.
        SetClip(null);
    }

    /// <summary>
    /// The area shared by all scroll views above the element, or null when there is none. The walk
    /// starts at the parent, so a scroll view's own background is not clipped by itself, only by
    /// the views around it.
    /// </summary>
    static UiRect? ClipOf(UiElement e)
    {
        UiRect? clip = null;
        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollView>() is { } view)
                clip = clip is { } c ? c.Intersect(view.Rect.ScreenRect) : view.Rect.ScreenRect;
        return clip;
    }

    void SetClip(UiRect? clip)
    {
        // Neighbouring elements in one scroll view have equal clips and so share a single scissor.
        // When the clip does change, the old one is ended before the new one begins.
        if (clip == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
        {
            var r = ToScreen(c);
            // Scissors take whole pixels: the origin is truncated and the size rounded up, so x
            // 10.6 with width 20.2 becomes 10 and 21.
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    /// <summary>UI rectangles count y from the bottom; the window counts from the top.</summary>
    Rectangle ToScreen(UiRect r) => new(r.X, _screenHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>
    /// Shows the state of the control the element is, or that sits on the same object. The order
    /// decides: disabled wins over pressed, and pressed over hovered. A channel of 0.5 becomes 0.39
    /// when pressed and 0.56 when hovered; disabling leaves the colour and cuts alpha to 45%.
    /// </summary>
    static EngineColor StateTint(UiElement e, EngineColor c)
    {
        var selectable = e as Selectable ?? e.GetComponent<Selectable>();
        if (selectable is null) return c;
        if (!selectable.Interactable) return c.WithAlpha(c.A * 0.45f);
        if (selectable.IsPressed) return new EngineColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        if (selectable.IsHovered) return EngineColor.Lerp(c, EngineColor.White, 0.12f);
        return c;
    }

    /// <summary>
    /// Layers go down in order: texture or shape, then outline, then icon. A texture replaces the
    /// shape altogether, so the fill amount and corner radius do not affect it.
    /// </summary>
    void DrawImage(Image image, UiRect rect, float scale)
    {
        var color = StateTint(image, image.Color);
        var r = ToScreen(rect);
        if (image.Texture is { } tex)
        {
            DrawTexture(_textures.Get(tex), tex.Width, tex.Height, r, color, image.PreserveAspect);
        }
        else if (color.A > 0)
        {
            if (image.FillMethod == FillMethod.Radial && image.FillAmount < 1)
            {
                var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                var radius = MathF.Min(r.Width, r.Height) / 2;
                // Angles run clockwise from the right, so -90 is the top: an amount of 0.25 sweeps
                // from -90 to 0, the upper right quarter. A full radial image does not come here
                // but is filled as a plain shape.
                Raylib.DrawRing(c, radius * 0.78f, radius, -90, -90 + 360 * image.FillAmount, 48, Convert(color));
            }
            else
            {
                // A vertical fill rises from the bottom: with height 100 and amount 0.25 the top
                // moves down 75 and 25 remain. Otherwise the width shrinks and the left edge stays
                // put.
                var filled = image.FillAmount >= 1 ? r : image.FillMethod == FillMethod.Vertical
                    ? r with { Y = r.Y + r.Height * (1 - image.FillAmount), Height = r.Height * image.FillAmount }
                    : r with { Width = r.Width * Math.Clamp(image.FillAmount, 0, 1) };
                Fill(filled, image.Shape, image.CornerRadius * scale, color);
            }
        }
        if (image.Outline > 0)
        {
            // A focused input field on the same object swaps the outline's own colour for the
            // accent. The outline follows the whole rectangle, not just the filled part.
            var outline = image.GetComponent<InputField>() is { IsFocused: true } ? Varnelle.App.Scenes.Ui.Theme.Accent : image.OutlineColor;
            Stroke(r, image.Shape, image.CornerRadius * scale, image.Outline * scale, outline);
        }
        if (image.Icon is { } icon)
        {
            // An icon on its own fills its box; on a filled shape it sits inside with a margin.
            var size = MathF.Min(r.Width, r.Height) * (image.Color.A <= 0 && image.Texture is null ? 0.95f : 0.56f);
            var box = new Rectangle(r.X + (r.Width - size) / 2, r.Y + (r.Height - size) / 2, size, size);
            _icons.Draw(icon, box, Convert(StateTint(image, image.IconColor)));
        }
    }

    static void Fill(Rectangle r, ImageShape shape, float radius, EngineColor color)
    {
        // A circle takes its diameter from the shorter side and ignores the corner radius.
        if (shape == ImageShape.Circle)
            Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, Convert(color));
        else if (radius <= 0.5f) Raylib.DrawRectangleRec(r, Convert(color));
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 12, Convert(color));
    }

    static void Stroke(Rectangle r, ImageShape shape, float radius, float width, EngineColor color)
    {
        if (shape == ImageShape.Circle)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            // The ring grows inward from the edge, so a wider outline does not make the circle
            // larger.
            var outer = MathF.Min(r.Width, r.Height) / 2;
            Raylib.DrawRing(c, outer - width, outer, 0, 360, 48, Convert(color));
        }
        else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 12, width, Convert(color));
    }

    /// <summary>
    /// Raylib wants rounding as a share of half the shorter side, not in pixels: radius 12 on a 100
    /// by 48 box gives 24 / 48 = 0.5. The floor of 1 avoids dividing by zero, and a radius beyond
    /// half the side is held at 1.
    /// </summary>
    static float Roundness(Rectangle r, float radius) => Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);

    static void DrawTexture(Texture2D gpu, int w, int h, Rectangle dest, EngineColor color, bool preserveAspect)
    {
        if (preserveAspect && w > 0 && h > 0)
        {
            // The smaller ratio fits both sides: a 200 by 100 texture in a 100 by 100 box gets
            // scale 0.5, is drawn 100 by 50 and starts 25 down. The proportions come from w and h,
            // while the source rectangle uses the GPU texture's own size.
            var s = MathF.Min(dest.Width / w, dest.Height / h);
            var dw = w * s;
            var dh = h * s;
            dest = new Rectangle(dest.X + (dest.Width - dw) / 2, dest.Y + (dest.Height - dh) / 2, dw, dh);
        }
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dest, Vector2.Zero, 0, Convert(color));
    }

    void DrawRaw(RawImage raw, UiRect rect)
    {
        if (raw.Texture is not { } tex) return;
        var gpu = _textures.Get(tex);
        // End is called only if Begin reported that a shader was started, so the two stay paired.
        var shader = raw.Material is { } m ? _materials.Begin(m) : false;
        DrawTexture(gpu, tex.Width, tex.Height, ToScreen(rect), raw.Color, raw.PreserveAspect);
        if (shader) _materials.End();
    }

    void DrawSlider(Slider slider, UiRect rect)
    {
        var r = ToScreen(rect);
        var trackHeight = MathF.Max(4, r.Height * 0.22f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackHeight) / 2, r.Width, trackHeight);
        Raylib.DrawRectangleRounded(track, 1, 8, Convert(slider.TrackColor));
        var t = Math.Clamp(slider.NormalizedValue, 0, 1);
        // The filled part is never narrower than the track is high, which leaves it a round cap
        // even at value 0.
        Raylib.DrawRectangleRounded(track with { Width = MathF.Max(trackHeight, track.Width * t) }, 1, 8, Convert(StateTint(slider, slider.FillColor)));
        // The knob's centre travels the full track, so at either end part of the knob reaches past
        // the rectangle.
        var knob = new Vector2(track.X + track.Width * t, r.Y + r.Height / 2);
        Raylib.DrawCircleV(knob, r.Height * 0.36f, Convert(StateTint(slider, slider.KnobColor)));
    }

    void DrawField(InputField field, UiRect rect, float scale, double time)
    {
        var r = ToScreen(rect);
        if (field.BackgroundColor.A > 0) Raylib.DrawRectangleRounded(r, Roundness(r, 24 * scale), 12, Convert(field.BackgroundColor));
        var padding = 32 * scale;
        var inner = new UiRect(rect.X + padding, rect.Y, MathF.Max(0, rect.Width - 2 * padding), rect.Height);
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.DisplayText;
        var color = empty ? field.TextColor.WithAlpha(0.45f) : field.TextColor;
        var size = field.FontSize * scale;
        var caret = FieldCaret.Width(scale);
        // In an empty focused field the caret stands before the placeholder, never on its first letter.
        var textX = FieldCaret.TextStart(inner.X, empty && field.IsFocused, caret);
        // The text loses on the left what the caret pushed it by, so its right edge stays at the
        // padding. keepEnd makes an overlong value show its tail.
        var width = DrawText(shown, inner with { X = textX, Width = inner.Width - (textX - inner.X) }, size, color, TextAnchor.MiddleLeft, FontWeight.Regular, wrap: false, keepEnd: true);
        if (field.IsFocused && CaretShown(time))
        {
            // With an empty field the width just drawn is the placeholder's, so the caret uses 0
            // instead.
            var x = FieldCaret.X(inner.X, empty ? 0 : width);
            // Centres the caret on the field: at size 20 it starts 11 above the middle and is 22
            // high.
            var top = _screenHeight - (rect.Y + rect.Height / 2) - size * 0.55f;
            Raylib.DrawRectangleRec(new Rectangle(x, top, caret, size * 1.1f), Convert(Varnelle.App.Scenes.Ui.Theme.Accent));
        }
    }

    /// <summary>Whether a focused field's blinking caret is on at this time.</summary>
    public static bool CaretShown(double time) => time * 2 % 2 < 1.2;

    /// <summary>
    /// The font is absent because DrawText picks it by size and weight, both in the key. Anything
    /// new that alters line breaks or widths must be added here, or stale layouts will be returned.
    /// </summary>
    readonly record struct LayoutKey(string Text, float Width, float Size, FontWeight Weight, bool Wrap, bool KeepEnd);

    /// <summary>Laid-out texts by what decides their layout: a text that stays the same is measured once, not every frame.</summary>
    readonly Dictionary<LayoutKey, (string[] Lines, float[] Widths)> _layouts = new();

    (string[] Lines, float[] Widths) LayoutOf(LayoutKey key, Font font) =>
        _layouts.TryGetValue(key, out var known) ? known : Lay(key, font);

    // Apart from the lookup: the measuring lambda's captures would otherwise be allocated on every call.
    (string[] Lines, float[] Widths) Lay(LayoutKey key, Font font)
    {
        var lines = TextLayout.Lines(key.Text, key.Width, s => Raylib.MeasureTextEx(font, s, key.Size, 0).X, key.Wrap);
        if (key.KeepEnd && lines.Count == 1)
        {
            // A long field value scrolls: show its end, where the caret is.
            var line = lines[0];
            while (line.Length > 1 && Raylib.MeasureTextEx(font, line, key.Size, 0).X > key.Width) line = line[1..];
            lines[0] = line;
        }
        // Widths are measured after the cut above, so the width DrawText returns ends where the
        // visible text ends.
        var laid = (lines.ToArray(), lines.Select(l => Raylib.MeasureTextEx(font, l, key.Size, 0).X).ToArray());
        if (_layouts.Count >= 1024) _layouts.Clear(); // typing and animated widths make new keys; old ones go now and then
        _layouts[key] = laid;
        return laid;
    }

    /// <summary>
    /// In steps of the shadow distance, with y pointing down: four diagonals and one copy two steps
    /// below.
    /// </summary>
    static readonly Vector2[] ShadowOffsets = [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1), new(0, 2)];

    /// <summary>Draws wrapped, aligned text inside a rectangle; returns the width of the last line.</summary>
    float DrawText(string text, UiRect rect, float pixelSize, EngineColor color, TextAnchor align, FontWeight weight, bool wrap, bool keepEnd = false,
        EngineColor shadow = default)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return 0;
        var font = _fonts.Get(pixelSize, weight);
        // Must match the 0 passed when Lay measures, or the cached widths would no longer fit the
        // drawn text.
        const float spacing = 0f;
        var (lines, widths) = LayoutOf(new LayoutKey(text, rect.Width, pixelSize, weight, wrap, keepEnd), font);
        var lineHeight = pixelSize * 1.18f;
        var total = lineHeight * lines.Length;
        // The shares of free space left before the text: 0, a half or all of it. Centring an 80
        // wide line in 200 puts it 60 in.
        var (h, v) = (align switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        }, align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            _ => 1f,
        });
        var screen = ToScreen(rect);
        // Half of the extra line height goes above the first line. Two lines at size 20 in a
        // height of 100, set to the middle, start at (100 - 47.2) / 2 + 1.8 = 28.2.
        var y = screen.Y + (screen.Height - total) * v + (lineHeight - pixelSize) / 2;
        float last = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var w = widths[i];
            // Glyphs start on whole pixels, but y itself stays unrounded, so rounding does not add
            // up from line to line.
            var at = new Vector2(MathF.Round(screen.X + (screen.Width - w) * h), MathF.Round(y));
            if (shadow.A > 0)
            {
                // An edge all round the letters and a little more below: readable on light and dark alike.
                var d = MathF.Max(1, MathF.Round(pixelSize / 16));
                // Every shadow copy of the line goes down before the line itself, which therefore
                // lies on top. At size 32 the step is 2, so the lowest copy sits 4 pixels down.
                foreach (var offset in ShadowOffsets)
                    Raylib.DrawTextEx(font, line, at + offset * d, pixelSize, spacing, Convert(shadow));
            }
            Raylib.DrawTextEx(font, line, at, pixelSize, spacing, Convert(color));
            y += lineHeight;
            last = w;
        }
        return last;
    }
}
