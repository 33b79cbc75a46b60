/*
 * Turns finger positions into hue, saturation and brightness, each kept within 0 to 1. Awake
 * creates the textures; after that Update and SetColour both end in SetHsv, which alone changes
 * the three values, redraws through Refresh and then raises OnValueChanged. Textures are stored
 * from the top row down while positions count upwards, so both painters flip the row.
 */
using Varnelle.App.Platform;
using Varnelle.Engine.Input;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>
/// A hue-saturation-brightness picker: a finger on the square picks saturation (across) and
/// brightness (up), a finger on the bar picks the hue (up); the square is repainted for the hue.
/// </summary>
public sealed class ColourPickerWidget : Component, IColourPicker
{
    const int SquarePixels = 64;
    const int HuePixels = 180;

    enum Drag { None, Square, Hue }

    Texture? _squareTexture;
    /// <summary>
    /// The hue the square was last painted for; -1 lies outside the valid range, so the first
    /// Refresh paints.
    /// </summary>
    float _paintedHue = -1;
    /// <summary>
    /// Set where the finger goes down and kept until it lifts, so a drag may leave its area and a
    /// finger that began elsewhere picks nothing.
    /// </summary>
    Drag _drag;

    public Image? Square { get; set; }
    public Image? HueBar { get; set; }
    public Image? Preview { get; set; }
    public RectTransform? SquareMarker { get; set; }
    public RectTransform? HueMarker { get; set; }

    public UiEvent<Color> OnValueChanged { get; } = new();
    public float Hue { get; private set; }
    public float Saturation { get; private set; }
    public float Brightness { get; private set; } = 1;
    public Color Color => Color.FromHsv(Hue, Saturation, Brightness);

    protected override void Awake()
    {
        if (HueBar is not null) HueBar.Texture = HueTexture();
        // The texture is kept for repainting and must exist before Refresh, which paints it.
        if (Square is not null) Square.Texture = _squareTexture = new Texture(SquarePixels, SquarePixels) { Name = "SaturationBrightness" };
        Refresh();
    }

    protected override void Update()
    {
        if (Runtime.Input.FirstFinger is not { } finger) return;
        if (finger.Phase == TouchPhase.Began)
        {
            // The null checks stop a miss from matching a Square or HueBar that is itself null.
            var hit = Runtime.Ui.HitTest(finger.Position);
            _drag = hit is not null && hit == Square ? Drag.Square : hit is not null && hit == HueBar ? Drag.Hue : Drag.None;
        }
        if (_drag == Drag.Square && Square is not null)
        {
            var (x, y) = Fraction(Square, finger.Position);
            SetHsv(Hue, x, y);
        }
        else if (_drag == Drag.Hue && HueBar is not null)
        {
            SetHsv(Fraction(HueBar, finger.Position).Y, Saturation, Brightness);
        }
        // Cleared last, so the position at release still counts.
        if (!finger.IsDown) _drag = Drag.None;
    }

    /// <summary>A pick by the user: the picker shows it and reports it.</summary>
    public void SetHsv(float hue, float saturation, float brightness)
    {
        hue = Math.Clamp(hue, 0, 1);
        saturation = Math.Clamp(saturation, 0, 1);
        brightness = Math.Clamp(brightness, 0, 1);
        // Compared after clamping, so a finger resting or pushing past an edge neither redraws nor
        // reports.
        if (hue == Hue && saturation == Saturation && brightness == Brightness) return;
        (Hue, Saturation, Brightness) = (hue, saturation, brightness);
        Refresh();
        OnValueChanged.Invoke(Color);
    }

    /// <summary>Picks a ready-made colour, as a swatch does.</summary>
    public void SetColour(Color colour)
    {
        colour.ToHsv(out var h, out var s, out var v);
        // Grey has no hue of its own: keep the bar where it is.
        SetHsv(s > 0 ? h : Hue, s, v);
    }

    static (float X, float Y) Fraction(Image image, System.Numerics.Vector2 p)
    {
        // With X 100 and Width 400, 300 gives 0.5 and 600 gives 1; an empty rectangle gives 0
        // instead of dividing by zero.
        var r = image.Rect.ScreenRect;
        return (r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0, 1) : 0, r.Height > 0 ? Math.Clamp((p.Y - r.Y) / r.Height, 0, 1) : 0);
    }

    void Refresh()
    {
        if (Preview is not null) Preview.Color = Color;
        if (SquareMarker is not null) SquareMarker.Place(new(Saturation, Brightness), SquareMarker.SizeDelta, pivot: new(0.5f, 0.5f));
        if (HueMarker is not null) HueMarker.Place(new(0.5f, Hue), HueMarker.SizeDelta, pivot: new(0.5f, 0.5f));
        // Only a hue change alters the square's pixels, so moving within it costs no repaint.
        if (_squareTexture is not null && _paintedHue != Hue) PaintSquare(_squareTexture);
    }

    void PaintSquare(Texture texture)
    {
        var px = texture.Pixels;
        for (var row = 0; row < SquarePixels; row++)
        {
            // Dividing by 63 reaches both ends: row 0 is 1 and row 63 is 0.
            var v = 1f - row / (float)(SquarePixels - 1); // rows run from the top
            for (var col = 0; col < SquarePixels; col++)
                Put(px, (row * SquarePixels + col) * 4, Color.FromHsv(Hue, col / (float)(SquarePixels - 1), v));
        }
        texture.Touch();
        _paintedHue = Hue;
    }

    static Texture HueTexture()
    {
        var texture = new Texture(1, HuePixels) { Name = "Hue" };
        for (var row = 0; row < HuePixels; row++)
            Put(texture.Pixels, row * 4, Color.FromHsv(1f - row / (float)(HuePixels - 1), 1, 1));
        return texture;
    }

    /// <summary>
    /// Writes four bytes from offset i, dropping the colour's alpha so the pixel is opaque.
    /// </summary>
    static void Put(byte[] px, int i, Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
    }
}
