/*
 * Collects scripted touches, keys, text, drops and wheel movement between frames and hands them
 * over as one InputSnapshot. Calls only change pending state; nothing is visible to the runtime
 * until NextFrame copies it, then moves that state on for the following frame. NextFrame must
 * therefore be called once per frame, as HeadlessHost does.
 */
using System.Numerics;
using Varnelle.Engine.Input;

namespace Varnelle.Engine.Hosting;

/// <summary>
/// Builds frame snapshots from scripted fingers and keys: a finger put down stays down (stationary)
/// until lifted, keys pressed for one frame are released the next.
/// </summary>
public sealed class ScriptedInput
{
    readonly Dictionary<int, (Vector2 Position, TouchPhase Phase, Vector2 Delta)> _fingers = new();
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    /// <summary>
    /// Keys from PressKey, which NextFrame lets go by itself; keys from HoldKey stay held until
    /// ReleaseKey.
    /// </summary>
    readonly HashSet<Key> _tapped = new();
    readonly List<string> _dropped = new();
    string _typed = "";
    string? _pasted;
    Vector2 _wheel;

    /// <summary>
    /// Kept from frame to frame until set again, unlike the wheel and text.
    /// </summary>
    public Vector2? Pointer { get; set; }

    public void Down(Vector2 p, int finger = 0) => _fingers[finger] = (p, TouchPhase.Began, Vector2.Zero);

    /// <summary>
    /// Ignored for a finger that is not down. Delta is measured from the stored position: from (10,
    /// 10) to (15, 10) gives (5, 0).
    /// </summary>
    public void Move(Vector2 p, int finger = 0)
    {
        if (!_fingers.TryGetValue(finger, out var f)) return;
        _fingers[finger] = (p, TouchPhase.Moved, p - f.Position);
    }

    /// <summary>
    /// The finger stays in the table so that the next snapshot can report Ended; NextFrame removes
    /// it afterwards.
    /// </summary>
    public void Up(int finger = 0)
    {
        if (!_fingers.TryGetValue(finger, out var f)) return;
        _fingers[finger] = (f.Position, TouchPhase.Ended, Vector2.Zero);
    }

    public bool IsDown(int finger = 0) => _fingers.ContainsKey(finger);

    /// <summary>Down this frame, up the next.</summary>
    public void PressKey(Key key) { _pressed.Add(key); _held.Add(key); _tapped.Add(key); }
    /// <summary>
    /// Holding a key already held does not report a second press.
    /// </summary>
    public void HoldKey(Key key) { if (_held.Add(key)) _pressed.Add(key); }
    public void ReleaseKey(Key key) { _held.Remove(key); _released.Add(key); }
    public void Type(string text) => _typed += text;
    public void Paste(string text) => _pasted = text;
    public void Drop(string path) => _dropped.Add(path);
    public void Scroll(Vector2 notches) => _wheel += notches;

    /// <summary>The snapshot for the next frame; afterwards, one-frame events are cleared.</summary>
    public InputSnapshot NextFrame()
    {
        // Collections are copied because the originals are cleared below, which would otherwise
        // empty the returned snapshot.
        var snapshot = new InputSnapshot
        {
            Touches = _fingers.OrderBy(kv => kv.Key).Select(kv => new Touch(kv.Key, kv.Value.Phase, kv.Value.Position, kv.Value.Delta)).ToArray(),
            KeysHeld = new HashSet<Key>(_held),
            KeysPressed = new HashSet<Key>(_pressed),
            KeysReleased = new HashSet<Key>(_released),
            TypedText = _typed,
            PastedText = _pasted,
            DroppedFiles = _dropped.ToArray(),
            Wheel = _wheel,
            Pointer = Pointer,
        };
        // Iterates over a copy, since the loop edits the dictionary.
        foreach (var (id, f) in _fingers.ToArray())
        {
            if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) _fingers.Remove(id);
            else _fingers[id] = (f.Position, TouchPhase.Stationary, Vector2.Zero);
        }
        _pressed.Clear();
        _released.Clear();
        // Must follow the clearing of _released, so that the release lands in the next snapshot:
        // pressed and held in frame 1, released in frame 2.
        foreach (var k in _tapped) { _held.Remove(k); _released.Add(k); }
        _tapped.Clear();
        _typed = "";
        _pasted = null;
        _dropped.Clear();
        _wheel = Vector2.Zero;
        return snapshot;
    }
}
