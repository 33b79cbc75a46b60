using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Scenes.SinglePlayer;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Multiplayer;

/// <summary>
/// The shared scene's media controller and green-screen manager: the single-player content with the replicating
/// twins, templates that carry a network view and a label, and the green-screen manager's own upload panels.
/// </summary>
public static class SharedMediaContent
{
    /// <summary>The green-screen manager's upload panels are named as the media controller's, after this.</summary>
    public const string GreenScreenPrefix = "GreenScreen";

    public static UploadMediaMultiplayer Build(Runtime r, Canvas canvas)
    {
        var media = MediaContent.Build<UploadMediaMultiplayer>(r, canvas,
            MediaTemplates.ImageViewer<MediaInstanceMultiplayer>(r, shared: true),
            MediaTemplates.VideoPlayer<MediaInstanceMultiplayer, VideoPlayerButtonMultiplayer>(r, shared: true, (b, m) => b._MediaInstance = m),
            MediaTemplates.ModelHolder<MediaInstanceMultiplayer>(shared: true),
            m =>
            {
                m.SceneObject.AddComponent<NetworkView>();
                m.Username = null; // the room's panels show the user's name
                m.clientmat = new Material(r.Shaders.Find(ShaderLibrary.UnlitTexture)!) { Name = "ReceivedPicture" };
            });
        r.Find("Username")?.SetActive(false);

        GreenScreenManagerMultiplayer? made = null;
        var upload = UploadPanels.Build(canvas, GreenScreenPrefix, () => made!);
        made = GreenScreenContent.Build<GreenScreenManagerMultiplayer>(r, canvas,
            MediaTemplates.GreenScreenVideo<GreenScreenmediaInstanceMultiplayer, GreenVideoPlayerButtonMultiplayer>(r, shared: true, (b, m) => b._MediaInstance = m),
            m =>
            {
                m.SceneObject.AddComponent<NetworkView>();
                upload.Attach(m);
                m.CommonUIObject = media.CommonUIObject;
                m.url = media.url;
            });
        return media;
    }
}
