/*
 * Checks which element gets a touch where controls overlap, and which controls are present while
 * recording. The panel tests compare the UI's draw order with its hit test, then tap for real and
 * ask VideoRecordManager whether the touch leaked through to the record button. Within ties an
 * element to its panel by climbing its parents. The last test starts and stops a recording through
 * the button and compares the controls before, during and after.
 */
using Varnelle.App.Recording;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.Drawing;

/// <summary>Panels and dialogs sit above every control of the drawing scene; recording takes the controls away and gives back exactly those it took.</summary>
public class LayeringTests
{
    /// <summary>The buttons that open a panel, and the panel's object.</summary>
    public static TheoryData<string[], string> Panels => new()
    {
        { ["ColourToolButton"], "ColourPickerPanel" },
        { ["BrushSizeToolButton"], "ScalePanel" },
        { ["BrushObjectToolButton"], "ObjectPanel" },
        { ["LogoutButton"], "LougoutPanel" },
    };

    /// <summary>
    /// Starts at the object itself, so a panel counts as within itself; the climb ends with false
    /// after the topmost parent.
    /// </summary>
    static bool Within(SceneObject o, string ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.Name == ancestor) return true;
        return false;
    }

    [Theory, MemberData(nameof(Panels))]
    public void An_open_panel_draws_above_the_record_button_and_takes_its_touches(string[] open, string panel)
    {
        using var s = new DrawingScene();
        // Read before the panel opens, as this is the place the panel must cover.
        var recordPoint = s.PointOf("RecordButton");
        foreach (var button in open) s.Tap(button);
        Assert.NotNull(s.Runtime.Find(panel));

        // Elements drawn later lie on top, so the panel's first element must have a higher index
        // than the record button. A panel with no drawn element gives -1 and fails.
        var drawn = s.Runtime.Ui.ElementsInDrawOrder().ToList();
        var record = drawn.FindIndex(e => e.SceneObject.Name == "RecordButton");
        var firstOfPanel = drawn.FindIndex(e => Within(e.SceneObject, panel));
        Assert.True(record < firstOfPanel, $"the record button draws above {panel}");
        var top = s.Runtime.Ui.HitTest(recordPoint);
        Assert.True(top is not null && Within(top.SceneObject, panel), $"a touch on the record button's place reaches {top?.SceneObject.Name}, not {panel}");

        s.Host.Tap(recordPoint);
        // Recording may begin some frames after the tap, so the check waits before it concludes
        // that none started.
        s.Host.Seconds(0.5f);
        Assert.False(VideoRecordManager.Instance(s.Runtime)!.IsRecording);
    }

    [Fact]
    public void A_tap_where_the_hue_bar_meets_the_record_button_picks_a_hue_and_records_nothing()
    {
        using var s = new DrawingScene();
        var record = s.PointOf("RecordButton");
        s.Tap("ColourToolButton");
        var bar = s.Ui<Varnelle.Engine.UI.Image>("ColourHueBar").Rect.ScreenRect;
        var picker = s.Ui<Varnelle.App.Scenes.Ui.ColourPickerWidget>("ColourPickerPanel");
        // A point on the record button's height, nine tenths along the bar's width, where both
        // rectangles overlap. The assertion below fails if a layout change separates them, since
        // the test would then prove nothing.
        var point = new System.Numerics.Vector2(bar.X + bar.Width * 0.9f, record.Y);
        Assert.True(bar.Contains(point) && s.Runtime.Find("RecordButton")!.GetComponent<Varnelle.Engine.UI.RectTransform>()!.ScreenRect.Contains(point),
            "the hue bar no longer meets the record button: move the point");
        s.Host.Tap(point);
        s.Host.Seconds(0.5f);
        Assert.False(VideoRecordManager.Instance(s.Runtime)!.IsRecording);
        // A hue still at 0 falls outside the range, so the tap must have reached the bar.
        Assert.InRange(picker.Hue, 0.01f, 0.99f);
    }

    /// <summary>Which tool bar is open before recording: the drawing one, or the media one opened from the corner.</summary>
    [Theory]
    [InlineData(false, "ToolBar", "ObjectUIPanel")]
    [InlineData(true, "ObjectUIPanel", "ToolBar")]
    public void While_recording_every_control_but_stop_is_gone_and_afterwards_the_same_tool_bar_returns(bool mediaBar, string open, string closed)
    {
        using var s = new DrawingScene();
        if (mediaBar) s.Tap("MediaToolsButton");
        // Both points are taken now because PointOf throws for a hidden object, and these buttons
        // are hidden during recording.
        var logoutPoint = s.PointOf("LogoutButton");
        var mediaPoint = s.PointOf("MediaToolsButton");
        s.Tap("RecordButton");
        Assert.True(s.Host.RunUntil(() => VideoRecordManager.Instance(s.Runtime)!.IsRecording, 30));

        string[] controls = ["ToolBar", "ObjectUIPanel", "HomeButton", "LogoutButton", "MediaToolsButton", "StatusText"];
        Assert.All(controls, name => Assert.Null(s.Runtime.Find(name)));
        // Taps at the remembered places: a button that was merely invisible would still open the
        // logout panel.
        s.Host.Tap(logoutPoint);
        s.Host.Tap(mediaPoint);
        Assert.Null(s.Runtime.Find("LougoutPanel"));
        Assert.NotNull(s.Runtime.Find("StopIcon"));

        // The record button stays during recording and serves as the stop button.
        s.Tap("RecordButton");
        Assert.False(VideoRecordManager.Instance(s.Runtime)!.IsRecording);
        Assert.NotNull(s.Runtime.Find(open));
        // The bar that was closed before recording must stay closed, so restoring cannot simply
        // show both.
        Assert.Null(s.Runtime.Find(closed));
        Assert.All(["HomeButton", "LogoutButton", "MediaToolsButton"], name => Assert.NotNull(s.Runtime.Find(name)));
    }
}
