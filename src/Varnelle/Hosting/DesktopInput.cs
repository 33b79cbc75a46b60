/*
 * Polls raylib for one frame's input and packs it into a single InputSnapshot. Read is the entry
 * point: it samples the mouse, turns the button and Ctrl into up to two touches through Finger,
 * walks the key map, then drains typed characters and dropped files. The last position of the
 * mouse and of each finger is kept between calls, and deltas and touch phases come from comparing
 * with it. Call Read once per frame, because a second call would find the text queue empty and the
 * movement already used up.
 */
using System.Numerics;
using Raylib_cs;
using Varnelle.Engine.Input;
using Key = Varnelle.Engine.Input.Key;

namespace Varnelle.Desktop.Hosting;

/// <summary>
/// Turns mouse and keyboard into the phone's input: the left button is the first finger, Ctrl adds a
/// second finger mirrored about the window centre, Escape is the back key.
/// </summary>
sealed class DesktopInput
{
    static readonly Dictionary<KeyboardKey, Key> Keys = BuildKeyMap();
    /// <summary>
    /// Null while that finger is up, otherwise the position it last reported; Finger updates it.
    /// </summary>
    Vector2? _finger0;
    Vector2? _finger1;
    Vector2 _lastMouse;

    static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete,
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
            [KeyboardKey.PageUp] = Key.PageUp, [KeyboardKey.PageDown] = Key.PageDown,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl,
            [KeyboardKey.LeftAlt] = Key.LeftAlt, [KeyboardKey.RightAlt] = Key.RightAlt,
        };
        // These loops rely on both enums numbering each run without gaps: i = 3 pairs
        // KeyboardKey.Three with Key.Digit0 + 3.
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = Key.Digit0 + i;
        for (var i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        return map;
    }

    public InputSnapshot Read()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var raw = Raylib.GetMousePosition();
        // Raylib counts y from the top and the snapshot from the bottom: in a window 600 high, raw
        // y 100 becomes 500.
        var mouse = new Vector2(raw.X, h - raw.Y);
        var delta = mouse - _lastMouse;
        _lastMouse = mouse;
        var touches = new List<Touch>();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var left = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Called even when the button is up, since the null is what makes Finger report the end of
        // a touch.
        Finger(0, left ? mouse : null, ref _finger0, touches);
        // At 800 by 600, a mouse at (300, 200) puts the second finger at (500, 400), so the two
        // always move in opposite directions.
        var mirrored = new Vector2(w, h) - mouse;
        Finger(1, left && ctrl ? mirrored : null, ref _finger1, touches);

        var held = new HashSet<Key>();
        var pressed = new HashSet<Key>();
        var released = new HashSet<Key>();
        foreach (var (rk, k) in Keys)
        {
            if (Raylib.IsKeyDown(rk)) held.Add(k);
            // Auto-repeat counts as a press, so holding Backspace goes on deleting.
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) pressed.Add(k);
            if (Raylib.IsKeyReleased(rk)) released.Add(k);
        }
        string? pasted = null;
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            pasted = Raylib.GetClipboardText_();
            // The V that triggers a paste is not also reported as a key press, though it stays in
            // the held set.
            pressed.Remove(Key.V);
        }
        return new InputSnapshot
        {
            Touches = touches,
            KeysHeld = held,
            KeysPressed = pressed,
            KeysReleased = released,
            TypedText = ReadTyped(),
            PastedText = pasted,
            DroppedFiles = ReadDropped(),
            Wheel = Raylib.GetMouseWheelMoveV(),
            Pointer = mouse,
            PointerDelta = delta,
            SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right),
        };
    }

    static void Finger(int id, Vector2? now, ref Vector2? last, List<Touch> into)
    {
        if (now is { } p)
        {
            // Successive positions null, (10, 10), (14, 10), (14, 10), null give Began, Moved with
            // delta (4, 0), Stationary, then Ended.
            var phase = last is null ? TouchPhase.Began : p != last ? TouchPhase.Moved : TouchPhase.Stationary;
            into.Add(new Touch(id, phase, p, last is { } l ? p - l : Vector2.Zero));
            last = p;
        }
        else if (last is { } l)
        {
            // No current position exists any more, so the touch ends where it was last seen;
            // clearing last keeps Ended from being sent twice.
            into.Add(new Touch(id, TouchPhase.Ended, l, Vector2.Zero));
            last = null;
        }
    }

    static string ReadTyped()
    {
        var text = new System.Text.StringBuilder();
        // Raylib queues characters and returns 0 once the queue is empty. Surrogate values are
        // skipped because ConvertFromUtf32 would throw on them.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(cp) && cp >= 32) text.Append(char.ConvertFromUtf32(cp));
        return text.ToString();
    }

    static unsafe IReadOnlyList<string> ReadDropped()
    {
        if (!Raylib.IsFileDropped()) return Array.Empty<string>();
        // Raylib owns the path memory, so each path becomes a managed string before the finally
        // block unloads it.
        var files = Raylib.LoadDroppedFiles();
        try
        {
            var list = new List<string>();
            for (var i = 0; i < files.Count; i++)
                list.Add(new string((sbyte*)files.Paths[i]));
            return list;
        }
        finally { Raylib.UnloadDroppedFiles(files); }
    }
}
