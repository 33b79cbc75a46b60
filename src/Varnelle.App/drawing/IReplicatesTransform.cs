namespace Varnelle.App.Drawing;

/// <summary>
/// A placed object that repeats its own scale and rotation on the other members' screens. The
/// gesture handler calls it after each step it applies in the shared drawing scene.
/// </summary>
public interface IReplicatesTransform
{
    void OnScaleChanged();
    void OnRotationChanged();
}
