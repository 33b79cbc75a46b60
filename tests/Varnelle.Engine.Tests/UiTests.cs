/*
 * Drives the UI as a user would: the host taps, drags and types at screen positions, and the tests
 * read back rectangles, values, focus and clicks. Screen positions are in pixels with y pointing
 * up, while layout sizes are in canvas units that ScaleFactor converts. Input queued through
 * Host.Input is handled by the next Host.Frame, so a frame follows each key.
 */
using System.Numerics;
using Varnelle.Engine.Input;
using Varnelle.Engine.UI;

namespace Varnelle.Engine.Tests;

public class UiTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(400, 1200)]
    public void Anchored_layout_keeps_corners_in_their_corners_at_any_size(int w, int h)
    {
        using var t = new TestRuntime(w, h);
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        // Anchored to the top right corner and moved 10 units inwards; its own top right corner
        // must end up there.
        var topRight = t.Runtime.CreateObject("TR", canvas.Transform).AddComponent<RectTransform>()
            .Place(new Vector2(1, 1), new Vector2(100, 50), new Vector2(-10, -10));
        var bar = t.Runtime.CreateObject("Bar", canvas.Transform).AddComponent<RectTransform>();
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so a width of 0 here means exactly as wide as the
        // canvas. Vertically they coincide, so 200 is the height itself.
        bar.SizeDelta = new Vector2(0, 200);

        var s = canvas.ScaleFactor;
        var tr = topRight.ScreenRect;
        Assert.Equal(w - 10 * s, tr.X + tr.Width, 2);
        Assert.Equal(h - 10 * s, tr.Y + tr.Height, 2);
        Assert.Equal(100 * s, tr.Width, 2);
        Assert.Equal(new UiRect(0, 0, w, 200 * s), bar.ScreenRect);
    }

    [Fact]
    public void Sliders_follow_the_finger_and_input_fields_take_typed_text_and_tab()
    {
        using var t = new TestRuntime(1080, 1920);
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var sliderObject = t.Runtime.CreateObject("Slider", canvas.Transform);
        sliderObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 80), pivot: new Vector2(0.5f, 0.5f));
        var slider = sliderObject.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 10; });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        // The slider is 1000 wide and centred on 540, so it runs from x 40 to 1040. Ending at 540
        // is half way, which is 5 on a range of 0 to 10.
        t.Host.Drag(new Vector2(40, 960), new Vector2(540, 960), steps: 2);
        Assert.Equal(5, slider.Value, 2);
        Assert.NotEmpty(changes);

        var fields = new List<InputField>();
        for (var i = 0; i < 2; i++)
        {
            var o = t.Runtime.CreateObject("Field" + i, canvas.Transform);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.8f - i * 0.1f), new Vector2(600, 100), pivot: new Vector2(0.5f, 0.5f));
            fields.Add(o.AddComponent<InputField>());
        }
        fields[1].ContentType = ContentType.Password;
        var submitted = "";
        fields[1].OnSubmit.AddListener(s => submitted = s);

        // The first field is centred at 0.8 of the height, y 1536; the second sits at 0.7.
        t.Host.Tap(new Vector2(540, 1920 * 0.8f));
        Assert.True(fields[0].IsFocused);
        t.Host.Input.Type("Zoë");
        t.Host.Frame();
        t.Host.Input.PressKey(Key.Tab);
        t.Host.Frame();
        Assert.True(fields[1].IsFocused);
        t.Host.Input.Paste("secret!");
        t.Host.Frame();
        // Takes off the "!", leaving six characters: the submitted text and the six dots of the
        // password display.
        t.Host.Input.PressKey(Key.Backspace);
        t.Host.Frame();
        t.Host.Input.PressKey(Key.Enter);
        t.Host.Frame();
        Assert.Equal("Zoë", fields[0].Text);
        Assert.Equal("secret", submitted);
        Assert.Equal("••••••", fields[1].DisplayText);
        // Enter has both submitted the field and taken the focus away.
        Assert.Null(t.Runtime.Ui.Focused);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_drag_and_clips_what_is_outside_it()
    {
        using var t = new TestRuntime(1080, 1920);
        var canvas = t.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var viewObject = t.Runtime.CreateObject("List", canvas.Transform);
        viewObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(800, 400), pivot: new Vector2(0.5f, 0.5f));
        var view = viewObject.AddComponent<ScrollView>();
        var content = t.Runtime.CreateObject("Content", viewObject.Transform);
        // The view is 400 high and the ten items of 100 are stacked in the content, so there is
        // more than it can show.
        view.Content = content.AddComponent<RectTransform>().Stretch();
        var layout = content.AddComponent<VerticalLayout>();
        var clicked = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var item = t.Runtime.CreateObject("Item" + i, content.Transform);
            item.AddComponent<RectTransform>().SizeDelta = new Vector2(0, 100);
            // A for loop has one variable for all its rounds; without this copy each listener
            // would report 10.
            var n = i;
            item.AddComponent<Button>().OnClick.AddListener(() => clicked.Add(n));
        }
        // One frame lets the layout place the items before their rectangles and the scroll range
        // are read.
        t.Host.Frame();
        Assert.True(view.MaxScroll > 0);
        // Item 9 lies below the viewport: a tap where it would be misses it.
        var item9 = t.Runtime.Find("Item9")!.GetComponent<Button>()!;
        Assert.False(item9.Hits(item9.Rect.ScreenRect.Center));
        // The view spans y 760 to 1160, so the drag starts inside it; going up 1100 pixels
        // overshoots, and the position must stop at MaxScroll.
        t.Host.Drag(new Vector2(540, 800), new Vector2(540, 1900), steps: 6); // further than there is to scroll
        Assert.Empty(clicked); // a drag scrolls instead of clicking
        Assert.Equal(view.MaxScroll, view.ScrollPosition, 1);
        t.Host.Frame();
        // Item 9 has been scrolled into the view, so the same kind of point that missed before now
        // hits.
        t.Host.Tap(item9.Rect.ScreenRect.Center);
        Assert.Equal([9], clicked);
        Assert.True(layout.ContentHeight > 1000);
    }
}
