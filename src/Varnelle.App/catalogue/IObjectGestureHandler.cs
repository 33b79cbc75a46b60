using Varnelle.Engine.Scene;

namespace Varnelle.App.Catalogue;

/// <summary>
/// The drawing scene's pinch and twist handler as placed objects reach it: through
/// <c>ModelPanelManager.Instance.ObjectScaleAndRotateManagerInstance</c>, when a finger goes down on them.
/// </summary>
public interface IObjectGestureHandler
{
    void SetTouchedObject(SceneObject Model);
}
