using Varnelle.App.Drawing;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Saving;
using Varnelle.App.Scenes.Drawing;
using Varnelle.App.Scenes.Multiplayer;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Scenes;

/// <summary>
/// The shared drawing scene every member of a room loads together: the single-player scene's drawing,
/// media and recording, with the replicating twins of the controller, the stroke spawner, the media controller
/// and the green-screen manager, the room's panels, the voice toggles, and the place where the voice objects appear.
/// </summary>
public static class DuzadazizuMultiplayerScene
{
    public const string Name = SceneNames.Multiplayer;
    public const string VoiceSpawnPoint = "VoiceSpawnPoint";

    public static void Build(Runtime r)
    {
        // The voice objects are network objects made from this template on every member (see voiceinallplayer).
        r.Templates.Add(VoiceContent.VoiceTemplate());
        var spawnpoint = r.CreateObject(VoiceSpawnPoint).Transform;
        // The others' markers, outside the drawing root: no drawing or export holds them.
        r.CreateObject(PresenceMarkers.ObjectName).AddComponent<PresenceMarkers>();

        AR_Doodle_DrawingManagerMultiplayer? controller = null;
        var (c, canvas, controls) = VarnelleSinglePlayerScene.BuildDrawing<AR_Doodle_DrawingManagerMultiplayer>(r, DrawingTemplates.SharedDrawingRoot(), (m, canvas) =>
        {
            // The controller's calls travel through this view; the object has the same name on every device.
            m.SceneObject.AddComponent<NetworkView>();
            m.spawnpoint = spawnpoint;
            RoomPanels.Build(m, canvas, () => controller!);
        });
        controller = c;
        // The room's drawing is kept on every member's device, and saved once more when the room ends.
        DrawingKeeper.Instance(r)!.RoomDrawing = true;

        var media = SharedMediaContent.Build(r, canvas);
        var voice = VoiceContent.Build(r, canvas.Transform);
        SinglePlayer.RecordingContent.Build(r, [.. controls, media.CommonUIObject!, r.Find(RoomPanels.RoomBadge)!, voice], c.playerlistObj, c.ScrollbtnObj);
        ReplayContent.HideWhilePlaying(r, media.CommonUIObject!);
    }
}
