/*
 * Drives the colour picker by taps and drags at positions given as fractions of its widgets, then
 * compares the picker's values with the reported colours, the controller's colour and the preview.
 */
using System.Numerics;
using Varnelle.App.Scenes;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

public class ColourPickerTests
{
    /// <summary>
    /// Fractions outside 0 to 1 give points beyond the widget, which the drags use on purpose.
    /// </summary>
    static Vector2 At(DrawingScene s, string name, float x, float y)
    {
        var r = s.Ui<Image>(name).Rect.ScreenRect;
        return new Vector2(r.X + r.Width * x, r.Y + r.Height * y);
    }

    [Fact]
    public void The_bar_picks_the_hue_and_the_square_saturation_and_brightness_each_pick_reported()
    {
        using var s = new DrawingScene();
        s.Tap("ColourToolButton");
        var picker = (ColourPickerWidget)s.Controller.colorPicker!;
        var reported = new List<Color>();
        picker.OnValueChanged.AddListener(reported.Add);

        // A third of the way up the hue range is 120 degrees, pure green, which the colour check
        // below relies on.
        s.Host.Tap(At(s, ColourPickerView.HueBarName, 0.5f, 1 / 3f));
        Assert.Equal(1 / 3f, picker.Hue, 2);
        // Ends at 1.4 widths, so saturation must clamp to 1, while 0.75 of the height gives
        // brightness 0.75.
        s.Host.Drag(At(s, ColourPickerView.SquareName, 0.2f, 0.2f), At(s, ColourPickerView.SquareName, 1.4f, 0.75f), steps: 4);
        Assert.Equal(1f, picker.Saturation, 3); // dragged past the edge: held at it
        Assert.Equal(0.75f, picker.Brightness, 2);

        var expected = Color.FromHsv(picker.Hue, 1, picker.Brightness);
        Assert.Equal(expected, picker.Color);
        Assert.True(expected.G > 0.7f && expected.R < 0.05f && expected.B < 0.05f, $"{expected} is not green");
        Assert.Equal(picker.Color, reported[^1]);
        Assert.True(reported.Count >= 3);
        Assert.Equal(picker.Color, s.Controller.currentColor);
        Assert.Equal(picker.Color, s.Ui<Image>(ColourPickerView.PreviewName).Color);
        Assert.NotNull(s.Ui<Image>(ColourPickerView.SquareName).Texture);
    }

    [Fact]
    public void A_drag_that_starts_outside_the_square_picks_nothing()
    {
        using var s = new DrawingScene();
        s.Tap("ColourToolButton");
        var picker = s.Controller.colorPicker!;
        // Starts 0.3 widths left of the square and ends at its middle, so only the starting point
        // can rule the drag out.
        s.Host.Drag(At(s, ColourPickerView.SquareName, -0.3f, 0.5f), At(s, ColourPickerView.SquareName, 0.5f, 0.5f), steps: 3);
        // The untouched starting values: zero saturation at full brightness is white.
        Assert.Equal((0f, 0f, 1f), (picker.Hue, picker.Saturation, picker.Brightness));
        Assert.Equal(Color.White, s.Controller.currentColor);
        // The drag outside the square must not close the panel either.
        Assert.True(s.Runtime.Find(VarnelleSinglePlayerScene.ColourPanel)!.ActiveSelf);
    }
}
