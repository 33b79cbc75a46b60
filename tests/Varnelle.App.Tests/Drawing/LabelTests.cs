/*
 * Drives the text tool, the keyboard overlay and the labels they make through taps, typed text and
 * keys on the headless drawing scene. A label is placed as soon as the tool is tapped, while the
 * keyboard is open; done writes the field's text into it, and cancel leaves it as it was. Most
 * tests start from NewLabel, then look at the label, the keyboard and the controller's mode
 * together, since all three have to agree when an edit ends.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.Engine.Input;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Tests.Drawing;

public class LabelTests
{
    /// <summary>Picks blue, then makes a label with the text tool and types <paramref name="text"/> into it.</summary>
    static SceneObject NewLabel(DrawingScene s, string text, bool done = true)
    {
        // Blue comes first because a label takes the current colour, and a colour other than white
        // shows that it was applied.
        s.Tap("ColourToolButton");
        s.Tap("SwatchBlue");
        s.Tap("ColourPickerDoneButton");
        s.Tap("TextToolButton");
        s.Type(text);
        if (done) s.Tap(KeyboardOverlay.DoneButtonName);
        // AR_Text is the text itself; its parent is the label, which carries the collider and is
        // what the tests tap and measure.
        return s.Spawner.AR_Text!.Transform.Parent!.SceneObject;
    }

    static InputField Field(DrawingScene s) => s.Ui<InputField>(KeyboardOverlay.FieldName);

    [Fact]
    public void The_text_tool_places_a_label_half_a_unit_ahead_at_the_screen_centre_facing_the_camera()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "Hi", done: false);

        // 270, 480 is the middle of the default 540 by 960 screen, and 0.5 is the depth in front
        // of the camera.
        var expected = s.Camera.ScreenToWorldPoint(new Vector3(270, 480, 0.5f));
        Assert.True(Vector3.Distance(expected, label.Transform.Position) < 1e-4f);
        Assert.Equal(AR_Doodle_DrawingManager.DrawingParentName, label.Transform.Parent?.SceneObject.Name);
        var toCamera = Vector3.Normalize(s.Camera.Transform.Position - label.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(label.Transform.Forward, toCamera), 4);
        Assert.True(s.Keyboard.Visible);
        Assert.Equal("Hi", Field(s).Text);
        Assert.True(s.Controller.IsTextEditing);
        Assert.Equal("Keyboard", s.Controller.CurrentDrawingMode);
        Assert.False(s.Controller.CanDraw);
    }

    [Fact]
    public void Done_gives_the_label_the_typed_text_the_current_colour_and_a_touch_area_that_fits()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "Hi");
        var text = label.GetComponentInChildren<TextMesh3D>()!;

        Assert.Equal("Hi", text.Text);
        Assert.Equal(s.Controller.currentColor, text.Color);
        Assert.NotEqual(Color.White, text.Color);
        // The widths checked come to two units a character: 4 for "Hi" here, and 16 for the 8
        // characters of "Hi there".
        Assert.Equal(4f, label.GetComponent<BoxCollider>()!.Size.X);
        Assert.False(s.Keyboard.Visible);
        Assert.False(s.Controller.IsTextEditing);
        Assert.Null(s.Controller.keyboard);
        // The label done, the text tool hands back to drawing, and the status line says so.
        s.Host.Frame();
        Assert.Equal(AR_Doodle_DrawingManager.FingureMode, s.Controller.CurrentDrawingMode);
        Assert.True(s.Controller.CanDraw);
        Assert.Equal("Draw", s.Ui<UiText>("StatusText").Text);
    }

    [Fact]
    public void A_tap_on_a_label_opens_the_keyboard_with_its_text_and_done_replaces_it()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "Hi");
        s.Tap("DrawToolButton");
        // Counted before the tap, so a node drawn by the tap or by the drag over the open keyboard
        // would fail the last assertion.
        var nodesBefore = s.Spawner.Nodes.Count;

        s.Host.Tap(s.PointOf(label)); // in draw mode too: the tap is the label's, it draws nothing
        Assert.True(s.Keyboard.Visible);
        Assert.Equal("Hi", Field(s).Text);
        Assert.Equal("Hi", s.Controller.TextLabel);
        s.Host.Drag(s.Centre, s.Centre + new Vector2(60, 0), steps: 3); // on the keyboard overlay
        // The field opened with "Hi" and typing adds to its end, so done has the whole "Hi there"
        // to write back.
        s.Type(" there");
        s.Host.Input.PressKey(Key.Enter);
        s.Host.Frame();

        var text = label.GetComponentInChildren<TextMesh3D>()!;
        Assert.Equal("Hi there", text.Text);
        Assert.Equal(16f, label.GetComponent<BoxCollider>()!.Size.X);
        Assert.Equal(nodesBefore, s.Spawner.Nodes.Count);
    }

    [Fact]
    public void A_new_label_keyboard_opens_with_the_text_of_the_label_tapped_last()
    {
        using var s = new DrawingScene();
        var first = NewLabel(s, "One");
        s.Tap("TextToolButton");
        Assert.Equal("", Field(s).Text); // none tapped yet
        s.Tap(KeyboardOverlay.DoneButtonName);
        // Making a label does not count as tapping it: this tap is what makes "One" the text the
        // next new label starts from.
        s.Host.Tap(s.PointOf(first));
        s.Tap(KeyboardOverlay.DoneButtonName);
        s.Tap("TextToolButton");
        Assert.Equal("One", Field(s).Text);
    }

    [Fact]
    public void Escape_cancels_the_keyboard_without_quitting_and_the_label_can_be_tapped_again()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "Hi");
        s.Host.Tap(s.PointOf(label));
        s.Type(" changed");
        s.Host.Input.PressKey(Key.Escape);
        s.Host.Frame();

        // Escape is for the open keyboard here and must not also reach the app as a request to
        // quit.
        Assert.False(s.Runtime.QuitRequested);
        Assert.False(s.Keyboard.Visible);
        Assert.Equal("Hi", label.GetComponentInChildren<TextMesh3D>()!.Text);
        Assert.False(s.Controller.IsTextEditing);

        // The field starts again from the label's "Hi", not from the dropped " changed".
        s.Host.Tap(s.PointOf(label));
        Assert.True(s.Keyboard.Visible);
        Assert.Equal("Hi", Field(s).Text);
    }

    [Fact]
    public void A_cancelled_new_label_keeps_its_template_text()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "typed", done: false);
        s.Tap(KeyboardOverlay.CancelButtonName);
        // Typed text stays in the field until done, so the label still has the text its template
        // gave it.
        Assert.Equal(Scenes.Drawing.DrawingTemplates.LabelTemplateText, label.GetComponentInChildren<TextMesh3D>()!.Text);
        Assert.False(s.Controller.IsTextEditing);
    }

    [Fact]
    public void Before_a_surface_is_found_the_text_tool_makes_no_label_and_opens_no_keyboard()
    {
        // With no tracked plane there is no drawing root to hold a label, yet the mode still
        // changes to Keyboard.
        using var s = new DrawingScene(planeTracked: false);
        s.Tap("TextToolButton");
        s.Host.Frames(2);
        Assert.Equal("Keyboard", s.Controller.CurrentDrawingMode);
        Assert.Null(s.Controller.AR_Text);
        Assert.False(s.Keyboard.Visible);
        Assert.Null(s.Runtime.Find("TextLabel"));
    }

    [Fact]
    public void The_keyboard_replaces_an_open_session_and_reports_done_and_cancelled_with_their_text()
    {
        using var s = new DrawingScene();
        var first = s.Keyboard.Open("abc", KeyboardPrompt.LabelText);
        s.Type("d");
        Assert.Equal("abcd", first.Text);
        var second = s.Keyboard.Open("x", KeyboardPrompt.LabelText);
        // One session is open at a time: opening the second cancels the first, which keeps its
        // "abcd", and the "y" typed next goes to the second alone.
        Assert.Equal(KeyboardStatus.Canceled, first.Status);
        Assert.False(first.Active);
        s.Type("y");
        s.Tap(KeyboardOverlay.DoneButtonName);
        Assert.Equal(KeyboardStatus.Done, second.Status);
        Assert.Equal("xy", second.Text);
        Assert.Equal("abcd", first.Text);
        Assert.Null(s.Runtime.Find(KeyboardOverlay.RootName));
    }
}
