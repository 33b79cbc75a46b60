/*
 * Builds two hidden pieces of interface under a canvas, a scrolling list of model tiles and a
 * download progress card, and a ModelPanelManager that is handed references to their parts. AddTo
 * is the entry: it makes sure a catalogue manager lives, builds both pieces, wires the manager and
 * returns it with the list panel. The list holds one inactive button as a template. Nothing here
 * opens either piece; CataloguePreview, for one, activates the returned panel itself.
 */
using System.Numerics;
using Varnelle.App.Catalogue;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Catalogue;

/// <summary>What a drawing scene gets from <see cref="ModelPanelContent.AddTo"/>.</summary>
/// <param name="Manager">The panel manager; active from the start of the scene.</param>
/// <param name="ModelPanel">The list of model buttons, hidden; the media controller opens and closes it.</param>
public sealed record ModelPanelParts(ModelPanelManager Manager, SceneObject ModelPanel);

/// <summary>A drawing scene's model panel: the list of model buttons and the download progress panel.</summary>
public static class ModelPanelContent
{
    public const string ModelPanelName = "ModelPanel";
    public const string DownloadPanelName = "DownloadModelPanel";
    /// <summary>
    /// Used twice: as the template tile's starting colour and as the manager's colour for models
    /// not downloaded, so the two stay equal.
    /// </summary>
    public static readonly Color NotDownloadedColor = new(0.5f, 0.52f, 0.62f, 0.85f);

    /// <summary>
    /// The list and the download panel must exist before the manager is created, because its set-up
    /// callback stores references into both. If a catalogue manager already lives it is kept as it
    /// is, and the false passed for loadsNextScene has no effect on it. Without a gesture handler
    /// the manager's reference is null.
    /// </summary>
    public static ModelPanelParts AddTo(Transform canvas, IObjectGestureHandler? gestures = null)
    {
        var runtime = canvas.SceneObject.Runtime;
        // A drawing scene that is the first of the run (started by name) fetches the catalogue itself.
        CatalogueContent.AddTo(runtime, loadsNextScene: false);
        var list = BuildList(canvas);
        var download = BuildDownloadPanel(canvas, out var bar, out var label);
        var manager = runtime.CreateObject(nameof(ModelPanelManager), canvas).AddComponent<ModelPanelManager>(m =>
        {
            m.ModelButton = list.Template;
            m.DownloadModelPanel = download;
            m.ProgressImage = bar;
            m.DownloadLable = label;
            m.ListStatus = list.Status;
            m.NotDownloadedColor = NotDownloadedColor;
            m.DownloadedColor = Color.White;
            m.ObjectScaleAndRotateManagerInstance = gestures;
        });
        return new ModelPanelParts(manager, list.Panel);
    }

    /// <summary>
    /// The objects nest as panel, ModelList (the scroll view), ModelGrid (its content) and
    /// ModelButton. The tuple hands out the panel to open, the template and the status text, which
    /// starts empty.
    /// </summary>
    static (SceneObject Panel, SceneObject Template, UiText Status) BuildList(Transform canvas)
    {
        var panel = UiFactory.Panel(canvas, ModelPanelName, Theme.Surface); // opaque: nothing of the scene shows through the tiles
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(1080 - 2 * Theme.Margin, 900), new Vector2(0, Theme.Margin));
        UiFactory.RaiseTo(panel.SceneObject, UiLayers.Panels);
        var title = UiFactory.Text(panel.Transform, "ModelPanelTitle", "3D models", Theme.HeadingSize, align: TextAnchor.MiddleLeft, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0, 1), new Vector2(640, 110), new Vector2(56, -24), new Vector2(0, 1));
        var close = UiFactory.IconButton(panel.Transform, "CloseModelPanel", Icons.Close, () => panel.SceneObject.SetActive(false), size: 104);
        close.Rect.Place(new Vector2(1, 1), new Vector2(104, 104), new Vector2(-28, -28), new Vector2(1, 1));

        var status = UiFactory.Text(panel.Transform, "ModelListStatus", "", Theme.BodySize, Theme.TextMuted);
        status.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 300), new Vector2(0, -40));
        var scroll = panel.SceneObject.Runtime.CreateObject("ModelList", panel.Transform);
        // The largest inset, 150, is more than the header takes from the top edge: the title ends
        // at 24 + 110 = 134 and the close button at 28 + 104 = 132.
        UiFactory.Rect(scroll).Stretch(16, 16, 16, 150);
        var content = panel.SceneObject.Runtime.CreateObject("ModelGrid", scroll.Transform);
        var contentRect = UiFactory.Rect(content);
        // The layout sets the grid's height from its active tiles, which gives the scroll view its
        // scrolling length. With 28 spacing and 24 padding, two rows need 2 * 24 + 2 * 280 + 28 =
        // 636 units.
        content.AddComponent<TileGridLayout>();
        scroll.AddComponent<ScrollView>(v => v.Content = contentRect);

        var template = panel.SceneObject.Runtime.CreateObject("ModelButton", content.Transform);
        // The same size as TileGridLayout's default CellSize, which the grid applies to active
        // tiles; change both together.
        UiFactory.Rect(template).SizeDelta = new Vector2(280, 280);
        var image = template.AddComponent<Image>(i =>
        {
            i.Color = NotDownloadedColor;
            i.CornerRadius = 32;
            i.Icon = Icons.Cube;
            i.IconColor = Theme.Surface;
            i.PreserveAspect = true;
            i.Outline = 3;
            i.OutlineColor = Theme.SurfaceHigh;
        });
        var button = template.AddComponent<Button>(b => b.TargetGraphic = image);
        // Every copy keeps this: choosing a model closes the list, so the placed model can be seen.
        button.OnClick.AddListener(() => panel.SceneObject.SetActive(false));
        // The grid skips inactive children, so the template takes up no cell. A copy must be
        // active to get a place.
        template.SetActive(false);
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, template, status);
    }

    /// <summary>
    /// The scrim is the parent of the whole card, so the one returned object shows or hides
    /// everything. The bar and label go out separately because they change with progress.
    /// </summary>
    static SceneObject BuildDownloadPanel(Transform canvas, out Image bar, out UiText label)
    {
        var scrim = UiFactory.Scrim(canvas, DownloadPanelName);
        var card = UiFactory.Panel(scrim.Transform, "DownloadCard");
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 400));
        var title = UiFactory.Text(card.Transform, "DownloadTitle", "Downloading model", Theme.HeadingSize, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(740, 110), new Vector2(0, -40));
        var track = UiFactory.Panel(card.Transform, "ProgressTrack", Theme.SurfaceHigh, radius: 22);
        track.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 44), new Vector2(0, -10));
        bar = UiFactory.Panel(track.Transform, "ProgressImage", Theme.Accent, radius: 22);
        bar.Rect.Stretch();
        // The bar covers its 700-unit track from the start, and progress shows through the fill,
        // not the size. The zero fill agrees with the label's "0%".
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.RaycastTarget = false;
        label = UiFactory.Text(card.Transform, "DownloadLable", "0%", Theme.BodySize, Theme.TextMuted);
        label.Rect.Place(new Vector2(0.5f, 0), new Vector2(700, 90), new Vector2(0, 40));
        scrim.SceneObject.SetActive(false);
        return scrim.SceneObject;
    }
}
