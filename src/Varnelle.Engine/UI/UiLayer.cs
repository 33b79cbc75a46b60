using Varnelle.Engine.Scene;

namespace Varnelle.Engine.UI;

/// <summary>
/// Raises its object's subtree to at least <see cref="Order"/> among the canvases, as if it were on a
/// canvas of that order: a panel built inside a scene's canvas so sits above the controls of a higher
/// canvas and takes the pointer before them, and never sinks below its own canvas. Layout still follows
/// the enclosing canvas.
/// </summary>
public sealed class UiLayer : Component
{
    public int Order { get; set; }
}
