using System.Numerics;
using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Physics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The templates of placed media: a picture, a video with its play button, a green-screen video and the
/// holder of a catalogue model. Each surface is a quad turned to face along its object's forward axis,
/// which placed media point at the camera.
/// </summary>
public static class MediaTemplates
{
    public const string ImageViewerName = "ImageViewer";
    public const string VideoPlayerName = "VideoPlayer";
    public const string GreenScreenVideoName = "GreenScreenVideoPlayer";
    public const string ModelHolderName = "ModelHolder";
    static readonly Quaternion FacingForward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public static Template ImageViewer(Runtime r) => ImageViewer<MediaInstance>(r, shared: false);

    public static Template VideoPlayer(Runtime r) =>
        VideoPlayer<MediaInstance, VideoPlayerButton>(r, shared: false, (b, media) => b._MediaInstance = media);

    public static Template GreenScreenVideo(Runtime r) =>
        GreenScreenVideo<GreenScreenmediaInstance, GreenVideoPlayerButton>(r, shared: false, (b, media) => b._MediaInstance = media);

    /// <summary>
    /// A placed picture. In the shared scene it also carries its network view and, as its second child, the
    /// label that tells another member how its download goes.
    /// </summary>
    public static Template ImageViewer<TMedia>(Runtime r, bool shared) where TMedia : MediaInstance, new()
    {
        var quad = MeshShapes.Quad();
        var shader = r.Shaders.Find(ShaderLibrary.UnlitTexture)!;
        return new Template(ImageViewerName, root =>
        {
            root.AddComponent<TMedia>();
            root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.02f));
            Surface(root, "Picture", quad, new Material(shader) { MainTexture = shared ? Solid(Theme.Surface) : null });
            if (shared) Shared(root);
        });
    }

    /// <summary>A placed video with its play button; in the shared scene also a network view and the label, its third child.</summary>
    public static Template VideoPlayer<TMedia, TButton>(Runtime r, bool shared, Action<TButton, TMedia> link)
        where TMedia : MediaInstance, new() where TButton : PlayPauseButton, new()
    {
        var quad = MeshShapes.Quad();
        var unlitTexture = r.Shaders.Find(ShaderLibrary.UnlitTexture)!;
        var unlitColor = r.Shaders.Find(ShaderLibrary.UnlitColor)!;
        return new Template(VideoPlayerName, root =>
        {
            var waiting = Solid(Theme.Surface);
            var screen = Surface(root, "Screen", quad, new Material(unlitTexture) { MainTexture = waiting });
            var player = root.AddComponent<Engine.Media.VideoPlayer>(v => { v.IsLooping = true; v.TargetRenderer = screen; });
            var media = root.AddComponent<TMedia>(m => m._videoPlayer = player);
            root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.02f));
            media.PlayButton = PlayButton<TButton>(root, quad, unlitColor, (b, text) => { link(b, media); b.PlayButtonText = text; });
            if (shared) Shared(root);
        });
    }

    /// <summary>
    /// A green-screen video: a root that takes touches, whose first child holds the video player and the
    /// surface that shows it (through the keyed material the manager gives it), and whose second child is
    /// the play button; in the shared scene also a network view and the label, its third child.
    /// </summary>
    public static Template GreenScreenVideo<TMedia, TButton>(Runtime r, bool shared, Action<TButton, TMedia> link)
        where TMedia : GreenScreenmediaInstance, new() where TButton : PlayPauseButton, new()
    {
        var quad = MeshShapes.Quad();
        var unlitTexture = r.Shaders.Find(ShaderLibrary.UnlitTexture)!;
        var unlitColor = r.Shaders.Find(ShaderLibrary.UnlitColor)!;
        return new Template(GreenScreenVideoName, root =>
        {
            var media = root.AddComponent<TMedia>();
            root.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.02f));
            var surface = Surface(root, "Screen", quad, new Material(unlitTexture));
            media._videoPlayer = surface.SceneObject.AddComponent<Engine.Media.VideoPlayer>(v => { v.IsLooping = true; v.TargetRenderer = surface; });
            media.PlayButton = PlayButton<TButton>(root, quad, unlitColor, (b, text) => { link(b, media); b.PlayButtonText = text; });
            if (shared) Shared(root);
        });
    }

    /// <summary>The shared scene's additions: the object's network view (named as the object) and its status label.</summary>
    static void Shared(SceneObject root)
    {
        root.AddComponent<NetworkView>();
        var label = root.Runtime.CreateObject("Label", root.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        label.AddComponent<TextMesh3D>(t => { t.CharacterSize = 0.07f; t.Color = Theme.Text; });
    }

    /// <summary>An empty holder a catalogue model is loaded into; it can be dragged but keeps its own turn.</summary>
    public static Template ModelHolder() => ModelHolder<MediaInstance>(shared: false);

    public static Template ModelHolder<TMedia>(bool shared) where TMedia : MediaInstance, new() => new(ModelHolderName, root =>
    {
        root.AddComponent<TMedia>(m => m.IsModel = true);
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
        if (shared) root.AddComponent<NetworkView>();
    });

    /// <summary>A one-pixel picture the video's screen shows until the video is prepared.</summary>
    static Texture Solid(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Texture(1, 1, [r, g, b, a]);
    }

    static MeshRenderer Surface(SceneObject parent, string name, Mesh quad, Material material)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.Transform.LocalRotation = FacingForward;
        return o.AddComponent<MeshRenderer>(m => { m.Mesh = quad; m.Material = material; });
    }

    /// <summary>The play button under a placed video: an accent face with a 3D caption, and the button behaviour linked by <paramref name="link"/>.</summary>
    static SceneObject PlayButton<TButton>(SceneObject root, Mesh quad, Shader unlitColor, Action<TButton, TextMesh3D> link)
        where TButton : PlayPauseButton, new()
    {
        var r = root.Runtime;
        var button = r.CreateObject("PlayButton", root.Transform);
        button.Transform.LocalPosition = new Vector3(0, -0.68f, -0.01f);
        button.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
        Surface(button, "Face", quad, new Material(unlitColor) { Color = Theme.Accent });
        var caption = r.CreateObject("Caption", button.Transform);
        caption.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        var text = caption.AddComponent<TextMesh3D>(t => { t.Text = PlayPauseButton.PlayCaption; t.CharacterSize = 0.32f; t.Color = Theme.Text; });
        button.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, 0.04f));
        button.AddComponent<TButton>(b => link(b, text));
        return button;
    }
}
