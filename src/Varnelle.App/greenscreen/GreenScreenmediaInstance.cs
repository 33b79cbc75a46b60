using Varnelle.App.Media;
using Varnelle.App.Shell;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// A placed green-screen video: it keeps the turn it was placed with, also while dragged, and takes no
/// part in the scale and rotate gestures; the rest is what every placed object does.
/// </summary>
public class GreenScreenmediaInstance : PlacedMedia
{
    protected override MediaController? Owner => GreenScreenManager.Instance(Runtime);

    public override void PrepareCompleted(VideoPlayer vp)
    {
        base.PrepareCompleted(vp);
        // In the shared drawing scene the object's third child is a label saying the video is on its way.
        if (Runtime.Scenes.ActiveSceneName == SceneNames.Multiplayer
            && vp.Transform.Parent is { ChildCount: > 2 } root
            && root.GetChild(2).SceneObject.GetComponent<TextMesh3D>() is { } label)
            label.Text = "";
    }
}
