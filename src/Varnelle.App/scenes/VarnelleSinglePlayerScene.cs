/*
 * Assembles the single-player drawing scene in code: Build calls BuildDrawing for the shared part,
 * then adds media, green screen and recording on the same canvas. BuildDrawing creates the rig,
 * camera and drawing parent first, then the bars and the hidden brush panels, and the controller
 * last, because it takes references to the widgets. The widgets' callbacks therefore reach the
 * controller through a local function that looks it up only when a callback runs. The private
 * helpers each build one piece of UI and return the parts the controller needs.
 */
using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.Scenes.Drawing;
using Varnelle.App.Scenes.Ui;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes;

/// <summary>
/// The single-player drawing scene: the AR rig with the main camera, the drawing parent, the
/// drawing tool bar with its panels, the plane-search hint, the status line and the home button.
/// </summary>
public static class VarnelleSinglePlayerScene
{
    /// <summary>
    /// Taken from SceneNames, so the scene and whoever loads it by that constant share one
    /// spelling.
    /// </summary>
    public const string Name = SceneNames.SinglePlayer;

    /// <summary>Tool buttons in the controller's index order: text, erase, colour, draw, size, brush.</summary>
    public static readonly (string Name, string Icon)[] ToolButtons =
    [
        ("TextToolButton", Icons.Text), ("EraseToolButton", Icons.Eraser), ("ColourToolButton", Icons.Palette),
        ("DrawToolButton", Icons.Pencil), ("BrushSizeToolButton", Icons.BrushSize), ("BrushObjectToolButton", Icons.Shapes),
    ];

    /// <summary>
    /// These names are object names in the scene, and some are looked up again: BuildDrawing finds
    /// the home button and the status line by name, and finds each brush panel's card by the panel
    /// name plus "Card".
    /// </summary>
    public const string HomeButton = "HomeButton";
    public const string ColourPanel = "ColourPickerPanel";
    public const string ColourDoneButton = "ColourPickerDoneButton";
    public const string ScalePanelName = "ScalePanel";
    public const string ScaleDoneButton = "ScalePanelDoneButton";
    public const string SizeSlider = "BrushSizeSlider";
    public const string SizePreview = "BrushSizePreview";
    public const string SmoothToggle = "SmoothToggle";
    public const string SurfacesToggle = "OnSurfacesToggle";
    public const string ObjectPanelName = "ObjectPanel";
    public const string ObjectDoneButton = "ObjectPanelDoneButton";
    public const string PlaneHint = "SearchingForPlaneUI";
    public const string StatusText = "StatusText";

    /// <summary>Brush width range in world units, and where the slider starts.</summary>
    public const float MinBrushSize = 0.004f, MaxBrushSize = 0.05f, StartBrushSize = 0.008f;

    /// <summary>
    /// The buttons are created with these tints and the controller receives the same two, so a
    /// highlight it sets or clears matches the look the buttons started with.
    /// </summary>
    static readonly Color NormalTint = Theme.SurfaceHigh;
    static readonly Color SelectedTint = Theme.Accent;

    /// <summary>
    /// The order matters: BuildDrawing supplies the canvas and the list of controls, and the media
    /// content must exist before recording and replay can be told to hide its common UI object.
    /// </summary>
    public static void Build(Runtime r)
    {
        // The controller is discarded because nothing below needs it; the scene object it sits on
        // keeps it in the scene.
        var (_, canvas, controls) = BuildDrawing<AR_Doodle_DrawingManager>(r, DrawingTemplates.DrawingRoot());
        var media = SinglePlayer.MediaContent.Build(r, canvas);
        SinglePlayer.GreenScreenContent.Build(r, canvas);
        // Every control of the scene leaves the screen while recording; the panels cannot be open then.
        SinglePlayer.RecordingContent.Build(r, [.. controls, media.CommonUIObject!]);
        ReplayContent.HideWhilePlaying(r, media.CommonUIObject!);
    }

    /// <summary>
    /// What both drawing scenes share: the AR rig, the drawing parent, the tool bar with its panels, the hint,
    /// the status line, the home button, undo and redo, and the controller of type <typeparamref name="T"/>,
    /// made last from <paramref name="drawnObj"/>; <paramref name="configure"/> sets the controller's own
    /// fields before it wakes. Returns the controls that leave the screen while recording.
    /// </summary>
    public static (T Controller, Canvas Canvas, List<SceneObject> Controls) BuildDrawing<T>(Runtime r, Template drawnObj, Action<T, Canvas>? configure = null)
        where T : AR_Doodle_DrawingManager, new()
    {
        var rig = r.CreateObject("AndroidTrackingRoot");
        // The camera is a child of the rig, so moving the rig carries the camera along.
        var cam = r.CreateObject("Main Camera", rig.Transform).AddComponent<Camera>(c => c.Background = Color.FromHex("#2A2F45"));
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 1.4f, 0);
        r.CreateObject("Directional Light").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(-0.4f, -1, -0.5f));
        // Named by the controller's own constant, so that both sides agree on the name.
        r.CreateObject(AR_Doodle_DrawingManager.DrawingParentName);
        TrackingContent.AddTo(r);

        // The controller is made last, once every object it refers to exists; the buttons reach it through this.
        T? controller = null;
        // Reads the captured variable at the moment of the call, not when the lambdas below are
        // created. The variable is set only once AddComponent has returned, so a callback fired
        // earlier, even from inside the configure step, would meet null and throw.
        T C() => controller!;

        var canvas = UiFactory.Canvas(r, "DrawingCanvas");
        canvas.SceneObject.AddComponent<CanvasFitter>();
        var ui = canvas.Transform;
        FingerDot.AddTo(ui, cam);
        TopBar(ui, () => C().OnClickHomeButton());
        var hint = PlaneSearchHint(ui);
        var (_, historyBar) = HistoryContent.Build(r, ui);
        // Paired with ToolButtons by index, so the two lists must keep the same order and length:
        // entry 0 is text and calls OnClickKeyboardButton, entry 3 is draw and calls
        // OnClickFingureButton.
        var tools = ToolBar(ui, [
            () => C().OnClickKeyboardButton(), () => C().OnClickEraseButton(), () => C().OpenColourPicker(),
            () => C().OnClickFingureButton(), () => C().OnClickScaleIcon(), () => C().OnClickObjectIcon(),
        ]);
        var (scalePanel, slider, preview) = BrushSizePanel(ui, cam, () => C().ChangeMarkerScale(), () => C().CloseScalePanel());
        // The starting state comes from the store through a static method, since no controller
        // exists yet. The switch takes it without notifying, so the callback runs only on later
        // changes.
        var smooth = UiFactory.SwitchRow(scalePanel.Transform.Find(ScalePanelName + "Card")!, SmoothToggle, "Smooth",
            on: AR_Doodle_DrawingManager.SmoothStrokesIn(r.Store), v => C().SmoothStrokes = v);
        // SwitchRow returns the toggle, whose parent is the row; placing the row moves caption and
        // switch together. From the card's top it spans 420 to 552, and the Done button begins at
        // 720 - 168 = 552, so a taller row needs a taller card.
        UiFactory.Rect(smooth.Transform.Parent!.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(760, Theme.ToolSize), new Vector2(0, -420));
        var (objectPanel, objectButtons) = BrushObjectPanel(ui, i => C().SelectObject(i), () => C().CloseObjectPanel());
        var surfaces = UiFactory.SwitchRow(objectPanel.Transform.Find(ObjectPanelName + "Card")!, SurfacesToggle, "On surfaces",
            on: AR_Doodle_DrawingManager.DrawOnSurfacesIn(r.Store), v => C().DrawOnSurfaces = v);
        // The offset is worked out from the number of brushes, so the row moves along when the
        // grid of buttons grows.
        UiFactory.Rect(surfaces.Transform.Parent!.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(760, Theme.ToolSize), new Vector2(0, BrushPanelLayout.SwitchRowY(BrushKinds.All.Count)));
        var picker = ColourPickerView.Build(ui, ColourPanel, ColourDoneButton, () => C().CloseColourPicker());

        // AddComponent runs this callback to fill the fields before the controller wakes. The
        // caller's configure comes last, so it sees the fields set here and may replace them.
        controller = r.CreateObject("DrawingManager").AddComponent<T>(m =>
        {
            m.SearchingForPlaneUI = hint;
            m.DrawnObj = drawnObj;
            m.colorPicker = picker;
            m.ScalePanel = scalePanel;
            m.ObjectPanel = objectPanel;
            m.SliderScale = preview;
            m.MakerSlider = slider;
            m.NormalColor = NormalTint;
            m.HighLightedColor = SelectedTint;
            m.ToolButtons = tools;
            m.ObjectButtons = objectButtons;
            m.AndroidTrackingRoot = rig;
            configure?.Invoke(m, canvas);
        });
        // The slider got its start value without notifying, so no change event has sized the
        // preview yet. Its scale is set here to the slider's value on all three axes, 0.008 if
        // nothing has moved the slider since.
        preview.Transform.LocalScale = new Vector3(slider.Value);
        // The parent of the first tool button is the bar itself, so one object stands for all the
        // tools. The history bar must already be built, as it is passed in twice here.
        var replay = ReplayContent.Build(r, ui, historyBar, 4, [tools[0].Transform.Parent!.SceneObject, historyBar]);
        // The replay's legend stays in a recording of it: a time-lapse coloured by author names its colours.
        return (controller, canvas, [tools[0].Transform.Parent!.SceneObject, r.Find(HomeButton)!, r.Find(StatusText)!, historyBar, replay.Bar!]);
    }

    /// <summary>
    /// Returns nothing; BuildDrawing later finds both objects by name. On a canvas 1080 wide the
    /// home button ends at 48 + 132 = 180 and the centred status text starts at 220, which leaves
    /// 40 between them.
    /// </summary>
    static void TopBar(Transform ui, Action onHome)
    {
        var home = UiFactory.IconButton(ui, HomeButton, Icons.Home, onHome);
        home.Image!.Rect.Place(new Vector2(0, 1), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(Theme.Margin, -36));
        var status = UiFactory.PictureText(ui, StatusText, "", Theme.SmallSize);
        status.Rect.Place(new Vector2(0.5f, 1), new Vector2(640, Theme.ToolSize), new Vector2(0, -36));
        status.SceneObject.AddComponent<DrawingStatusLine>(s => s.Label = status);
    }

    /// <summary>The hint shown while no surface is tracked; it never takes a touch, so it never blocks drawing.</summary>
    static SceneObject PlaneSearchHint(Transform ui)
    {
        var card = UiFactory.Panel(ui, PlaneHint, Theme.Panel);
        card.RaycastTarget = false;
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(820, 380));
        // A panel with a clear fill, used only to carry the icon.
        var icon = UiFactory.Panel(card.Transform, "PlaneHintIcon", Color.Clear);
        icon.Icon = Icons.Cube;
        icon.IconColor = Theme.AccentSoft;
        icon.RaycastTarget = false;
        icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(120, 120), new Vector2(0, -40));
        var title = UiFactory.Text(card.Transform, "PlaneHintTitle", "Looking for a surface", Theme.HeadingSize, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(760, 70), new Vector2(0, -180));
        var body = UiFactory.Text(card.Transform, "PlaneHintText", "Move your device slowly and point it at the floor or a table.", Theme.SmallSize, Theme.TextMuted);
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(720, 100), new Vector2(0, -256));
        // Left active, unlike the brush panels; the controller receives it as SearchingForPlaneUI.
        return card.SceneObject;
    }

    static Button[] ToolBar(Transform ui, Action[] actions)
    {
        const float width = 1032, height = 188, inset = 36;
        // A radius of half the height, 94, gives the bar round ends.
        var bar = UiFactory.Panel(ui, "ToolBar", Theme.Panel, radius: height / 2);
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(width, height), new Vector2(0, 28));
        // Distance between the left edges of neighbouring buttons: (1032 - 72 - 132) / 5 = 165.6.
        // The last button starts at 36 + 5 × 165.6 = 864 and ends at 996, exactly one inset short
        // of the bar's right edge. The division needs at least two tools.
        var step = (width - 2 * inset - Theme.ToolSize) / (ToolButtons.Length - 1);
        var buttons = new Button[ToolButtons.Length];
        for (var i = 0; i < ToolButtons.Length; i++)
        {
            var (name, icon) = ToolButtons[i];
            buttons[i] = UiFactory.IconButton(bar.Transform, name, icon, actions[i], color: NormalTint);
            buttons[i].Image!.Rect.Place(new Vector2(0, 0.5f), new Vector2(Theme.ToolSize, Theme.ToolSize), new Vector2(inset + i * step, 0), new Vector2(0, 0.5f));
        }
        return buttons;
    }

    /// <summary>A modal panel: a light scrim over the screen and a card above the tool bar.</summary>
    static (SceneObject Root, Image Card) ModalCard(Transform ui, string name, string title, Vector2 size)
    {
        // The scrim is the root and the card its child, so switching the root on or off shows or
        // hides both. It lies on the Panels layer, above the tool bar, so the tools cannot be
        // pressed while a card is open.
        var scrim = UiFactory.Scrim(ui, name);
        // Lighter than the usual scrim, so the drawing behind stays easier to see.
        scrim.Color = Theme.Scrim.WithAlpha(0.3f);
        var root = scrim.SceneObject;
        var card = UiFactory.Panel(root.Transform, name + "Card");
        // The pivot is the card's bottom edge, so cards of different heights grow upwards from
        // 300, clear of the tool bar, which reaches no higher than 28 + 188 = 216.
        card.Rect.Place(new Vector2(0.5f, 0), size, new Vector2(0, 300), new Vector2(0.5f, 0));
        var heading = UiFactory.Text(card.Transform, name + "Title", title, Theme.HeadingSize, weight: FontWeight.Bold);
        heading.Rect.Place(new Vector2(0.5f, 1), new Vector2(size.X - 100, 80), new Vector2(0, -36));
        return (root, card);
    }

    /// <summary>
    /// Anchored to the card's bottom edge, it takes up the lowest 40 + 128 = 168 units; card
    /// content has to end above that.
    /// </summary>
    static Button DoneButton(Transform card, string name, Action onDone)
    {
        var done = UiFactory.TextButton(card, name, "Done", onDone, icon: Icons.Check);
        done.Image!.Rect.Place(new Vector2(0.5f, 0), new Vector2(600, Theme.ButtonHeight), new Vector2(0, 40), new Vector2(0.5f, 0));
        return done;
    }

    /// <summary>
    /// The slider works in world units, from 0.004 to 0.05, not in canvas units. The preview dot
    /// gets the camera as well as its own image, and its object is returned so that the caller can
    /// scale it.
    /// </summary>
    static (SceneObject Panel, Slider Slider, SceneObject Preview) BrushSizePanel(Transform ui, Camera cam, Action onChange, Action onDone)
    {
        var (root, card) = ModalCard(ui, ScalePanelName, "Brush size", new Vector2(900, 720));
        var previewBox = UiFactory.Panel(card.Transform, "BrushSizePreviewBox", Theme.Surface);
        previewBox.RaycastTarget = false;
        previewBox.Rect.Place(new Vector2(0.5f, 1), new Vector2(800, 160), new Vector2(0, -130));
        var dot = UiFactory.Panel(previewBox.Transform, SizePreview, Color.White);
        dot.Shape = ImageShape.Circle;
        dot.RaycastTarget = false;
        dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40));
        dot.SceneObject.AddComponent<BrushSizePreview>(p => { p.Dot = dot; p.Camera = cam; });
        var slider = UiFactory.Slider(card.Transform, SizeSlider, MinBrushSize, MaxBrushSize, StartBrushSize);
        slider.Rect.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -316));
        // Added after the start value is set, so building the panel does not call onChange while
        // the controller is still null. The new value is dropped because the controller holds the
        // slider itself.
        slider.OnValueChanged.AddListener(_ => onChange());
        DoneButton(card.Transform, ScaleDoneButton, onDone);
        // Starts hidden. The caller gets the root, so the controller can show it without a search.
        root.SetActive(false);
        return (root, slider, dot.SceneObject);
    }

    /// <summary>The brush panel: a button with its caption for every brush of <see cref="BrushKinds"/> (<see cref="BrushPanelLayout"/>).</summary>
    static (SceneObject Panel, Button[] Buttons) BrushObjectPanel(Transform ui, Action<int> onSelect, Action onDone)
    {
        var brushes = BrushKinds.All;
        const float size = BrushPanelLayout.ButtonSize;
        var (root, card) = ModalCard(ui, ObjectPanelName, "Brush", BrushPanelLayout.CardSize(brushes.Count));
        var buttons = new Button[brushes.Count];
        for (var i = 0; i < brushes.Count; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy each button would
            // pass its final value: with 5 brushes every click would select index 5, one past the
            // end.
            var index = i;
            var brush = brushes[i];
            var at = BrushPanelLayout.ButtonAt(i, brushes.Count);
            // The brush at BrushKinds.First starts out highlighted, before the controller has
            // tinted anything.
            buttons[i] = UiFactory.IconButton(card.Transform, "Brush" + brush.Name + "Button", brush.Icon, () => onSelect(index), size,
                i == BrushKinds.First ? SelectedTint : NormalTint);
            buttons[i].Image!.Rect.Place(new Vector2(0, 1), new Vector2(size, size), at);
            var caption = UiFactory.Text(card.Transform, "Brush" + brush.Name + "Caption", brush.Name, Theme.SmallSize, Theme.TextMuted);
            // The caption is 40 wider than the button and starts 20 further left, so it stays
            // centred beneath it; vertically it begins 10 below the button's lower edge.
            caption.Rect.Place(new Vector2(0, 1), new Vector2(size + 40, 50), at + new Vector2(-20, -size - 10));
        }
        DoneButton(card.Transform, ObjectDoneButton, onDone);
        // Hidden until the controller opens it, like the size panel.
        root.SetActive(false);
        return (root, buttons);
    }
}
