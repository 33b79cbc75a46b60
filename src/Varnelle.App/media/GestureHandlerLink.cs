using Varnelle.App.Drawing;
using Varnelle.Engine;

namespace Varnelle.App.Media;

/// <summary>
/// How a touched placed object reaches the scene's scale and rotate gestures. The model panel holds the
/// reference to the gesture handler (its ObjectScaleAndRotateManagerInstance); until the model panel is
/// part of the drawing scene, the scene's one gesture handler is looked up directly.
/// </summary>
static class GestureHandlerLink
{
    public static ObjectScaleAndRotateManager? Find(Runtime runtime) =>
        runtime.Objects.FindComponent<ObjectScaleAndRotateManager>();
}
