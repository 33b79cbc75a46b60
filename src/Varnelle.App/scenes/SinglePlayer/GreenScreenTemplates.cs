using System.Numerics;
using Varnelle.App.GreenScreen;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The template of a placed green-screen video: a root that takes touches, whose first child holds the
/// video player and the surface that shows it (through the keyed material the manager gives it), and
/// whose second child is the play button. The surface faces along the root's forward axis.
/// </summary>
public static class GreenScreenTemplates
{
    public const string VideoPlayerName = "GreenScreenVideoPlayer";
    static readonly Quaternion FacingForward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public static Template VideoPlayer(Runtime r)
    {
        var quad = MeshShapes.Quad();
        var unlitTexture = r.Shaders.Find(ShaderLibrary.UnlitTexture)!;
        var unlitColor = r.Shaders.Find(ShaderLibrary.UnlitColor)!;
        return new Template(VideoPlayerName, root =>
        {
            var media = root.AddComponent<GreenScreenmediaInstance>();
            root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.02f));

            var screen = r.CreateObject("Screen", root.Transform);
            screen.Transform.LocalRotation = FacingForward;
            var surface = screen.AddComponent<MeshRenderer>(m => { m.Mesh = quad; m.Material = new Material(unlitTexture); });
            media._videoPlayer = screen.AddComponent<VideoPlayer>(v => { v.IsLooping = true; v.TargetRenderer = surface; });

            var button = r.CreateObject("PlayButton", root.Transform);
            button.Transform.LocalPosition = new Vector3(0, -0.68f, -0.01f);
            button.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
            var face = r.CreateObject("Face", button.Transform);
            face.Transform.LocalRotation = FacingForward;
            face.AddComponent<MeshRenderer>(m => { m.Mesh = quad; m.Material = new Material(unlitColor) { Color = Theme.Accent }; });
            var caption = r.CreateObject("Caption", button.Transform);
            caption.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
            var text = caption.AddComponent<TextMesh3D>(t => { t.Text = GreenVideoPlayerButton.PlayCaption; t.CharacterSize = 0.32f; t.Color = Theme.Text; });
            button.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.04f));
            button.AddComponent<GreenVideoPlayerButton>(b => { b._MediaInstance = media; b.PlayButtonText = text; });
            media.PlayButton = button;
        });
    }
}
