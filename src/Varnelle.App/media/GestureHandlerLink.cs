using Varnelle.App.Catalogue;
using Varnelle.Engine;

namespace Varnelle.App.Media;

/// <summary>
/// How a touched placed object reaches the scene's scale and rotate gestures: through the model panel's
/// reference to the gesture handler. A scene without a model panel of its own (a panel left over from an
/// unloaded scene does not count) hands the object to its gesture handler directly.
/// </summary>
static class GestureHandlerLink
{
    public static IObjectGestureHandler? Find(Runtime runtime) =>
        ModelPanelManager.Live(runtime) is { } panel
            ? panel.ObjectScaleAndRotateManagerInstance
            : runtime.Services.Live<IObjectGestureHandler>();
}
