using System.Numerics;

namespace Varnelle.Engine.Input;

/// <summary>Everything the host read from its devices for one frame. Both hosts build the same snapshot.</summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public IReadOnlySet<Key> KeysHeld { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();
    public IReadOnlySet<Key> KeysReleased { get; init; } = new HashSet<Key>();
    /// <summary>Characters typed this frame, already composed by the host.</summary>
    public string TypedText { get; init; } = "";
    /// <summary>Text the user pasted this frame.</summary>
    public string? PastedText { get; init; }
    /// <summary>Files dropped on the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles { get; init; } = Array.Empty<string>();
    /// <summary>Mouse wheel movement this frame, in notches.</summary>
    public Vector2 Wheel { get; init; }
    /// <summary>Mouse position with the origin at the bottom left (for hover), null without a mouse.</summary>
    public Vector2? Pointer { get; init; }
    /// <summary>Mouse movement this frame in pixels (y up).</summary>
    public Vector2 PointerDelta { get; init; }
    /// <summary>The secondary (right) mouse button is held: the desktop's look-around control.</summary>
    public bool SecondaryHeld { get; init; }
}
