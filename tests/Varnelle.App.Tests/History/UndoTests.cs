/*
 * Checks undo and redo at two levels: through the buttons and keys of a running drawing scene, and
 * directly on an `UndoStack` fed with logging steps. The scene tests perform strokes, erasures,
 * label edits and photo gestures, then undo or redo them and read visibility, text, collider size
 * or pose. What an undo takes away stays in the scene as an inactive object, so a redo can show it
 * again. An object is destroyed once the step that could bring it back has been forgotten. The
 * stack test fixes the order of the calls to `Undo` and `Forget`.
 */
using System.Numerics;
using Varnelle.App.History;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.App.Tests.Media;
using Varnelle.Desktop.Services.Keyboard;
using Varnelle.Desktop.Services.Toasts;
using Varnelle.App.Tests.Drawing;
using Varnelle.Engine.Input;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Tests.History;

public class UndoTests
{
    /// <summary>
    /// Screen points in pixels for two level strokes, 340 pixels apart, so the nodes of one are
    /// well clear of the other's.
    /// </summary>
    static readonly Vector2 Low = new(150, 300), LowEnd = new(400, 300), High = new(150, 640), HighEnd = new(400, 640);

    /// <summary>
    /// One flag per node in the spawner's list order. Hidden nodes keep their places in the list,
    /// so a position can be compared before and after an undo.
    /// </summary>
    static bool[] Shown(DrawingScene s) => s.Spawner.Nodes.Select(n => n.ActiveSelf).ToArray();

    /// <summary>
    /// Returns the parent of the text object, because the parent carries the collider and is what
    /// undo hides and redo shows.
    /// </summary>
    static SceneObject NewLabel(DrawingScene s, string text)
    {
        s.Tap("TextToolButton");
        s.Type(text);
        s.Tap(KeyboardOverlay.DoneButtonName);
        return s.Spawner.AR_Text!.Transform.Parent!.SceneObject;
    }

    /// <summary>
    /// Z is pressed while the modifiers are held and a frame reads the keys. The modifiers are then
    /// released and a second frame runs, so the next action starts with no key down.
    /// </summary>
    static void CtrlZ(DrawingScene s, bool shift = false)
    {
        s.Host.Input.HoldKey(Key.LeftControl);
        if (shift) s.Host.Input.HoldKey(Key.LeftShift);
        s.Host.Input.PressKey(Key.Z);
        s.Host.Frame();
        s.Host.Input.ReleaseKey(Key.LeftControl);
        s.Host.Input.ReleaseKey(Key.LeftShift);
        s.Host.Frame();
    }

    [Fact]
    public void Undo_takes_back_whole_strokes_newest_first_and_redo_brings_them_back()
    {
        using var s = new DrawingScene();
        s.Stroke(Low, LowEnd, steps: 4);
        s.Stroke(High, HighEnd, steps: 4);

        s.Tap("UndoButton");
        // Four steps make five nodes, so the two strokes fill indexes 0 to 4 and 5 to 9. The first
        // undo hides only the later five.
        Assert.Equal([true, true, true, true, true, false, false, false, false, false], Shown(s));
        CtrlZ(s);
        Assert.All(Shown(s), Assert.False);
        Assert.False(s.Ui<Engine.UI.Button>("UndoButton").Interactable);

        s.Tap("RedoButton");
        Assert.Equal(5, Shown(s).Count(x => x));
        CtrlZ(s, shift: true);
        Assert.All(Shown(s), Assert.True);
        Assert.False(s.Ui<Engine.UI.Button>("RedoButton").Interactable);
        // Redone nodes keep their segments: the second stroke still joins up.
        Assert.True(s.Node(7).GetComponent<App.Drawing.NodeInstance>()!.MyLR!.Enabled);
        Assert.Empty(s.Runtime.Faults);
    }

    [Fact]
    public void An_erase_gesture_is_one_step_and_undo_brings_every_node_it_took_back()
    {
        using var s = new DrawingScene();
        s.Stroke(Low, LowEnd, steps: 8);
        s.Tap("EraseToolButton");
        // `Node` counts from 1: nodes 3 to 6 are the indexes 2 to 5 that show as false after the
        // redo below. That makes four nodes out of nine, taken in a single gesture.
        s.Stroke(s.PointOf(s.Node(3)), s.PointOf(s.Node(6)), steps: 12);
        Assert.Equal(4, Shown(s).Count(x => !x));

        s.Tap("UndoButton");
        Assert.All(Shown(s), Assert.True);
        s.Tap("RedoButton");
        Assert.Equal([true, true, false, false, false, false, true, true, true], Shown(s));
    }

    [Fact]
    public void A_new_label_goes_with_one_undo_and_a_later_edit_is_a_step_of_its_own()
    {
        using var s = new DrawingScene();
        var label = NewLabel(s, "Hi");
        var text = label.GetComponentInChildren<TextMesh3D>()!;
        s.Host.Tap(s.PointOf(label));
        s.Type(" there");
        s.Tap(KeyboardOverlay.DoneButtonName);
        Assert.Equal("Hi there", text.Text);

        s.Tap("UndoButton");
        Assert.Equal("Hi", text.Text);
        // The collider must follow the text back. Its width is 2 per character here: "Hi" gives 4
        // and "Hi there" gives 16.
        Assert.Equal(4f, label.GetComponent<BoxCollider>()!.Size.X);
        Assert.True(label.ActiveSelf);
        s.Tap("UndoButton");
        Assert.False(label.ActiveSelf);

        s.Tap("RedoButton");
        Assert.True(label.ActiveSelf);
        // The creation is redone with the text it had before the edit; the longer text returns
        // only with the edit's own redo.
        Assert.Equal("Hi", text.Text);
        s.Tap("RedoButton");
        Assert.Equal("Hi there", text.Text);
        Assert.Equal(16f, label.GetComponent<BoxCollider>()!.Size.X);
    }

    [Fact]
    public void A_new_step_after_an_undo_clears_redo_and_ctrl_z_while_typing_undoes_nothing()
    {
        using var s = new DrawingScene();
        s.Stroke(Low, LowEnd);
        s.Tap("UndoButton");
        s.Stroke(High, HighEnd);
        Assert.False(s.Ui<Engine.UI.Button>("RedoButton").Interactable);

        // The text tool opens the keyboard, so the shortcut arrives during typing. The second
        // stroke's five nodes must stay shown and the keyboard must stay open.
        s.Tap("TextToolButton");
        CtrlZ(s);
        Assert.Equal(5, Shown(s).Count(x => x));
        Assert.True(s.Keyboard.Visible);
    }

    /// <summary>
    /// A step that changes nothing and writes its calls to a log shared with the other steps, so
    /// the order across several steps can be compared as one list.
    /// </summary>
    sealed class Step(string name, List<string> log, bool alive = true) : IUndoStep
    {
        /// <summary>
        /// The result of both `Undo` and `Redo`. When `Undo` returns false the stack forgets the
        /// step and goes on to the next older one.
        /// </summary>
        public bool Alive = alive;
        public bool Undo() { log.Add("undo " + name); return Alive; }
        public bool Redo() { log.Add("redo " + name); return Alive; }
        public void Forget() => log.Add("forget " + name);
    }

    [Fact]
    public void The_stack_skips_steps_with_nothing_left_keeps_its_capacity_and_forgets_what_falls_out()
    {
        var log = new List<string>();
        var stack = new UndoStack(capacity: 200);
        // Steps 0 to 200 are one more than the capacity, so recording the last pushes out the
        // oldest, "0", and leaves "1" to "200".
        for (var i = 0; i < 201; i++) stack.Record(new Step(i.ToString(), log));
        Assert.Equal(200, stack.UndoCount);
        Assert.Equal(["forget 0"], log);

        log.Clear();
        var gone = new Step("gone", log, alive: false);
        stack.Record(gone);
        stack.Record(new Step("top", log));
        // The stack was full, so the two new steps push out "1" and "2", oldest first.
        Assert.Equal(["forget 1", "forget 2"], log);
        log.Clear();
        stack.Undo();
        stack.Undo(); // "gone" has nothing left: skipped, and "200" is undone in the same press
        Assert.Equal(["undo top", "undo gone", "forget gone", "undo 200"], log);
        // "top" and "200" can be redone. "gone" was forgotten on the way and is not counted.
        Assert.Equal(2, stack.RedoCount);

        log.Clear();
        stack.Record(new Step("new", log));
        // A new step empties the redo side, starting with the step undone last.
        Assert.Equal(["forget 200", "forget top"], log);
        Assert.Equal(0, stack.RedoCount);
    }

    [Fact]
    public void A_placed_photo_moved_and_deleted_is_three_steps_and_only_a_forgotten_deletion_destroys_it()
    {
        // Declared before the scene and therefore disposed after it, so the picture files outlast
        // the scene that loaded them.
        using var files = new MediaFiles();
        using var s = new DrawingScene();
        var photo = s.PlacePhoto(files.Png("a.png", 20, 10));
        var placedAt = photo.Transform.Position;

        s.Host.Drag(s.PointOf(photo), new Vector2(380, 650), steps: 4);
        var movedTo = photo.Transform.Position;
        Assert.NotEqual(placedAt, movedTo);
        s.Host.Tap(s.PointOf(photo)); // the drag's lift is no tap: this is the first
        Assert.True(photo.ActiveSelf);
        s.Host.Tap(s.PointOf(photo)); // a double tap deletes
        Assert.False(photo.ActiveSelf);
        Assert.False(photo.IsDestroyed);

        Assert.Equal(3, DrawingHistory.Instance(s.Runtime)!.Steps.UndoCount); // a tap is no step
        s.Tap("UndoButton");
        Assert.True(photo.ActiveSelf);
        s.Tap("UndoButton");
        Assert.Equal(placedAt, photo.Transform.Position);
        s.Tap("UndoButton");
        Assert.False(photo.ActiveSelf);
        s.Tap("RedoButton");
        s.Tap("RedoButton");
        Assert.True(photo.ActiveSelf);
        Assert.Equal(movedTo, photo.Transform.Position);

        s.Tap("UndoButton");
        s.Tap("UndoButton"); // the placing undone: hidden, and a new stroke makes that final
        Assert.False(photo.IsDestroyed);
        // Recording the stroke drops the undone placing from the redo side. Nothing can show the
        // photo again, so it is destroyed and no longer just hidden.
        s.Stroke(Low, LowEnd);
        s.Host.Frame();
        Assert.True(photo.IsDestroyed);
        Assert.Empty(s.Runtime.Faults);
    }

    [Fact]
    public void A_double_tap_off_centre_deletes_a_pinched_photo_in_one_step_and_undo_brings_it_back_as_it_stood()
    {
        using var files = new MediaFiles();
        using var s = new DrawingScene();
        var photo = s.PlacePhoto(files.Png("a.png", 20, 10));
        GestureTests.TurnAndSpread(s.Host, s.PointOf(photo), 0.4f, 120, 220);
        var pinched = Pose.Of(photo.Transform);
        // 60 pixels right of the centre and 45 off it vertically, still on the enlarged photo, so
        // the double tap must be matched against the pinched shape.
        var offCentre = s.PointOf(photo) + new Vector2(60, -45);
        s.Host.Tap(offCentre);
        s.Host.Frames(10);
        s.Host.Tap(offCentre);
        Assert.False(photo.ActiveSelf);

        Assert.Equal(3, DrawingHistory.Instance(s.Runtime)!.Steps.UndoCount); // placing, the pinch and twist, the delete
        s.Tap("UndoButton");
        Assert.True(photo.ActiveSelf);
        // The whole pose is compared, so the delete must not have lost the position, turn or size
        // that the pinch gave.
        Assert.Equal(pinched, Pose.Of(photo.Transform));
    }
}
