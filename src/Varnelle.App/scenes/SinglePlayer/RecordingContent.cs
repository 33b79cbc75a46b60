using System.Numerics;
using Varnelle.App.Recording;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The recording controls of a drawing scene on their own canvas: the record button with its stop
/// look, the progress bar across the top, and the preview panel with play/pause, share and close.
/// </summary>
public static class RecordingContent
{
    /// <summary>
    /// Builds the controls and the one activity bridge of the run. <paramref name="objectsToHide"/>
    /// are the scene's controls that leave the screen while recording; the user list panel and its
    /// scroll button, where the scene has them, come back only if they were showing.
    /// </summary>
    public static VideoRecordManager Build(Runtime r, IEnumerable<SceneObject> objectsToHide,
        SceneObject? userListPanel = null, SceneObject? scrollButton = null)
    {
        AndroidUtils.Ensure(r);
        var canvas = UiFactory.Canvas(r, "RecordingCanvas", UiLayers.SceneOverlays).Transform;
        canvas.SceneObject.AddComponent<CanvasFitter>();
        var manager = canvas.SceneObject.AddComponent<VideoRecordManager>(m =>
        {
            m.ObjectsToHide = objectsToHide.ToArray();
            m.UserListPanel = userListPanel;
            m.ScrollButton = scrollButton;
        });

        var bar = UiFactory.Panel(canvas, "RecordSlider", Theme.Danger, radius: 0);
        bar.Rect.Place(new Vector2(0, 1), new Vector2(1080, 18), pivot: new Vector2(0, 1));
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.SizeDelta = new Vector2(0, 18);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        manager.RecordSlider = bar;

        var record = UiFactory.IconButton(canvas, "RecordButton", Icons.Record, manager.RecordingButtonClicked, color: Theme.Danger);
        // The fourth place of the right-hand column, under the logout and media buttons and the user name.
        record.Rect.Place(new Vector2(1, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(-Theme.Margin, -36 - 3 * (Theme.ToolSize + Theme.Gap)));
        var stop = r.CreateObject("StopIcon", record.Transform);
        UiFactory.Rect(stop).Stretch();
        stop.AddComponent<Image>(i => { i.Color = Theme.Danger; i.Shape = ImageShape.Circle; i.Icon = Icons.Stop; i.IconColor = Theme.Text; i.RaycastTarget = false; });
        stop.SetActive(false);
        manager.StopIcon = stop;

        BuildPreview(r, canvas, manager);
        return manager;
    }

    static void BuildPreview(Runtime r, Transform canvas, VideoRecordManager manager)
    {
        var panel = UiFactory.Scrim(canvas, "VideoPlayerPanel");
        manager.VideoPlayerPanel = panel.SceneObject;

        var card = UiFactory.Panel(panel.Transform, "VideoCard");
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(980, 1560));
        var title = UiFactory.Text(card.Transform, "VideoTitle", "Your recording", Theme.HeadingSize, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(760, 100), new Vector2(0, -Theme.Margin));
        manager.VideoNameText = UiFactory.Text(card.Transform, "VideoName", "", Theme.SmallSize, Theme.TextMuted);
        manager.VideoNameText.Rect.Place(new Vector2(0.5f, 1), new Vector2(760, 50), new Vector2(0, -Theme.Margin - 100));
        var close = UiFactory.IconButton(card.Transform, "CloseVideoButton", Icons.Close, manager.CloseVideoPlayerPanel, size: 110);
        close.Rect.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-Theme.Gap, -Theme.Gap));

        var screen = UiFactory.Panel(card.Transform, "VideoScreen", Theme.Backdrop, radius: 24);
        screen.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1100), new Vector2(0, -5));
        var frame = r.CreateObject("VideoFrame", screen.Transform);
        UiFactory.Rect(frame).Stretch(12, 12, 12, 12);
        manager.VideoFrame = frame.AddComponent<RawImage>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.Color = Color.White; });
        manager._videoPlayer = new EngineVideoPreview(frame.AddComponent<VideoPlayer>(p => p.IsLooping = false));

        var play = UiFactory.TextButton(card.Transform, "PlayButton", "Play", manager.OnClickPlayButton, primary: false, icon: Icons.Play);
        play.Rect.Place(new Vector2(0.5f, 0), new Vector2(430, Theme.ButtonHeight), new Vector2(-235, Theme.Margin + 10));
        manager.PlayButtonText = play.SceneObject.GetComponentInChildren<UiText>();
        manager.PlayButtonIcon = play.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        manager.PlayIcon = Icons.Play;
        manager.PauseIcon = Icons.Pause;
        var share = UiFactory.TextButton(card.Transform, "ShareButton", "Share", manager.ShareVideo, icon: Icons.Share);
        share.Rect.Place(new Vector2(0.5f, 0), new Vector2(430, Theme.ButtonHeight), new Vector2(235, Theme.Margin + 10));

        panel.SceneObject.SetActive(false);
    }
}
