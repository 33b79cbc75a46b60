using System.Numerics;
using Varnelle.App.GreenScreen;
using Varnelle.App.Media;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.SinglePlayer;

/// <summary>
/// The green-screen part of the single-player drawing scene: the manager with its template, the
/// green-screen panel (keyed preview, key colour swatch, strength slider, place button), its status
/// text, and its button on the media tool bar.
/// </summary>
public static class GreenScreenContent
{
    public const string ButtonName = "GreenScreenButton";
    public const string PanelName = "GreenScreenPanel";
    public const string PreviewName = "GreenScreenPreview";
    public const string SwatchName = "GreenScreenSwatch";
    public const string ThresholdRowName = "GreenScreenThresholdRow";
    public const string ThresholdSliderName = "GreenScreenThreshold";
    public const string CloseButtonName = "GreenScreenCloseButton";
    public const string StatusName = "GreenScreenStatus";

    /// <summary>The preview's share of the screen's height: inside the band in which a touch takes a colour (0.3 to 0.7).</summary>
    const float PreviewBottom = 0.32f, PreviewTop = 0.68f;

    public static GreenScreenManager Build(Runtime r, Canvas canvas) => Build<GreenScreenManager>(r, canvas, MediaTemplates.GreenScreenVideo(r));

    /// <summary>The green-screen part with the manager <typeparamref name="T"/> and its template; <paramref name="configure"/> adds what a twin needs.</summary>
    public static T Build<T>(Runtime r, Canvas canvas, Template placed, Action<T>? configure = null) where T : GreenScreenManager, new()
    {
        var status = UiFactory.PictureText(canvas.Transform, StatusName, "");
        status.Rect.Place(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 390));

        // The panel covers the whole screen, above the recording controls.
        var layer = UiFactory.Canvas(r, "GreenScreenCanvas", UiLayers.Panels);
        layer.SceneObject.AddComponent<CanvasFitter>();
        var panel = UiFactory.Panel(layer.Transform, PanelName, Theme.Backdrop, radius: 0);
        panel.Rect.Stretch();
        var title = UiFactory.Text(panel.Transform, "GreenScreenTitle", "Green screen", Theme.HeadingSize, weight: FontWeight.Bold);
        // Below the top bar and the camera keys hint, above the preview.
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 80), new Vector2(0, -300));
        var hint = UiFactory.Text(panel.Transform, "GreenScreenHint", "Touch the video's background to key it out, then set the strength.", Theme.SmallSize, Theme.TextMuted);
        hint.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -390));

        var swatch = UiFactory.Panel(panel.Transform, SwatchName, ChromaKeyProperties.DefaultKeyColor);
        swatch.Shape = ImageShape.Circle;
        swatch.Outline = 4;
        swatch.OutlineColor = Theme.Text;
        swatch.RaycastTarget = false;
        swatch.Rect.Place(new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(-150, 410));
        var swatchLabel = UiFactory.Text(panel.Transform, "GreenScreenSwatchLabel", "Key colour", Theme.SmallSize, align: TextAnchor.MiddleLeft);
        swatchLabel.Rect.Place(new Vector2(0.5f, 0), new Vector2(300, 100), new Vector2(60, 410));

        var box = UiFactory.Panel(panel.Transform, "GreenScreenPreviewBox", Theme.Surface, radius: 0);
        box.RaycastTarget = false;
        box.Rect.AnchorMin = new Vector2(0.04f, PreviewBottom);
        box.Rect.AnchorMax = new Vector2(0.96f, PreviewTop);
        box.Rect.SizeDelta = Vector2.Zero;
        var preview = r.CreateObject(PreviewName, box.Transform).AddComponent<RawImage>(i => i.PreserveAspect = true);
        preview.Rect.Stretch();

        var row = UiFactory.Group(panel.Transform, ThresholdRowName);
        row.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(960, 110), new Vector2(0, 250));
        var strength = UiFactory.Text(row.Transform, "GreenScreenThresholdLabel", "Strength", Theme.SmallSize, align: TextAnchor.MiddleLeft);
        strength.Rect.Place(new Vector2(0, 0.5f), new Vector2(220, 90), new Vector2(0, 0), new Vector2(0, 0.5f));
        var slider = UiFactory.Slider(row.Transform, ThresholdSliderName, 0, 1, 0);
        slider.Rect.Place(new Vector2(1, 0.5f), new Vector2(700, 90), new Vector2(0, 0), new Vector2(1, 0.5f));

        T? manager = null;
        var place = UiFactory.TextButton(panel.Transform, CloseButtonName, "Place", () => manager!.Closedpnl(), icon: Icons.Check);
        place.Rect.Place(new Vector2(0.5f, 0), new Vector2(600, Theme.ButtonHeight), new Vector2(0, 70), new Vector2(0.5f, 0));

        // Hidden before its player exists, so the player does not try to play an empty source at once.
        panel.SceneObject.SetActive(false);
        var player = panel.SceneObject.AddComponent<VideoPlayer>(v => { v.IsLooping = true; v.PlayOnEnable = true; });

        manager = r.CreateObject("GreenScreenManager").AddComponent<T>(m =>
        {
            m.videoplayer = placed;
            m.scrollbarObj = row;
            m._VideoPreview = player;
            m.videplayerFrame = preview;
            m.valueAlpha = slider;
            m.videopnl = panel.SceneObject;
            m.selectedcolor = swatch;
            m.LoadingStatus = status;
            configure?.Invoke(m);
        });
        slider.OnValueChanged.AddListener(_ => manager.valuechange());
        row.SetActive(false);
        AddToMediaToolBar(r, manager);
        return manager;
    }

    /// <summary>The green-screen button joins the media tool bar, whose buttons are spread again to make room.</summary>
    static void AddToMediaToolBar(Runtime r, GreenScreenManager manager)
    {
        if (UploadMedia.Instance(r)?.ObjectUIPanel is not { IsDestroyed: false } bar) return;
        UiFactory.IconButton(bar.Transform, ButtonName, Icons.GreenScreen, manager.OpenVideoGallery);
        var buttons = bar.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()).OfType<Button>().ToList();
        var width = bar.GetComponent<RectTransform>()!.SizeDelta.X;
        var first = buttons.Count > 1 ? buttons[0].Image!.Rect.AnchoredPosition.X : 36;
        var step = (width - 2 * first - Theme.ToolSize) / Math.Max(1, buttons.Count - 1);
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Image!.Rect.Place(new Vector2(0, 0.5f), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(first + i * step, 0), new Vector2(0, 0.5f));
    }
}
