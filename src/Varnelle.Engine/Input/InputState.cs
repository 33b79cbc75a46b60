using System.Numerics;

namespace Varnelle.Engine.Input;

/// <summary>The input of the current frame as components read it.</summary>
public sealed class InputState
{
    InputSnapshot _now = InputSnapshot.Empty;

    public InputSnapshot Snapshot => _now;
    public int TouchCount => _now.Touches.Count;
    public Touch GetTouch(int index) => _now.Touches[index];
    public IReadOnlyList<Touch> Touches => _now.Touches;

    /// <summary>The first finger: the touch with the lowest id, as a mouse's primary button.</summary>
    public Touch? FirstFinger
    {
        get
        {
            Touch? best = null;
            foreach (var t in _now.Touches)
                if (best is null || t.FingerId < best.Value.FingerId) best = t;
            return best;
        }
    }

    public bool FirstFingerPressed => FirstFinger?.Phase == TouchPhase.Began;
    public bool FirstFingerHeld => FirstFinger?.IsDown == true;
    public bool FirstFingerReleased => FirstFinger?.Phase is TouchPhase.Ended or TouchPhase.Canceled;
    public Vector2 FirstFingerPosition => FirstFinger?.Position ?? _now.Pointer ?? Vector2.Zero;

    public bool GetKey(Key key) => _now.KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _now.KeysPressed.Contains(key);
    public bool GetKeyUp(Key key) => _now.KeysReleased.Contains(key);
    /// <summary>The back key of a phone; Escape on the desktop. Cleared while an overlay claims it.</summary>
    public bool BackPressed => !BackKeyClaimed && GetKeyDown(Key.Escape);
    /// <summary>Set for the frame by an overlay (the on-screen keyboard) that consumed Escape itself.</summary>
    public bool BackKeyClaimed { get; set; }
    public string TypedText => _now.TypedText;

    internal void Set(InputSnapshot snapshot)
    {
        _now = snapshot;
        BackKeyClaimed = false;
    }
}
