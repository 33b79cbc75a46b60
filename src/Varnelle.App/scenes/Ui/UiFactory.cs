using System.Numerics;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>Builds the app's widgets in its one visual style, so that every screen looks alike.</summary>
public static class UiFactory
{
    public static Canvas Canvas(Runtime r, string name = "Canvas", int sortOrder = 0)
    {
        var canvas = r.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return canvas;
    }

    /// <summary>
    /// Reuses a RectTransform the object already has and adds one only when it is missing, so a
    /// builder can call this without knowing what the object carries.
    /// </summary>
    public static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>An empty layout object.</summary>
    public static SceneObject Group(Transform parent, string name)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o).Stretch();
        return o;
    }

    /// <summary>A rounded, filled panel.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null, float radius = Theme.Radius)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o);
        return o.AddComponent<Image>(i => { i.Color = color ?? Theme.Panel; i.CornerRadius = radius; });
    }

    /// <summary>
    /// A full-screen dimmed layer that swallows touches behind a dialog, raised to the panel layer so that no
    /// control of the scene shows above it. Build the dialog inside it.
    /// </summary>
    public static Image Scrim(Transform parent, string name)
    {
        // Radius 0 keeps the corners square so that the dimming reaches the corners of the screen;
        // Panel's default of 36 would leave them uncovered.
        var scrim = Panel(parent, name, Theme.Scrim, radius: 0);
        scrim.Rect.Stretch();
        RaiseTo(scrim.SceneObject, UiLayers.Panels);
        return scrim;
    }

    /// <summary>Draws the object and its children at least at <paramref name="layer"/> (see <see cref="UiLayers"/>).</summary>
    public static void RaiseTo(SceneObject o, int layer) => o.AddComponent<UiLayer>(l => l.Order = layer);

    public static UiText Text(Transform parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        TextAnchor align = TextAnchor.MiddleCenter, FontWeight weight = FontWeight.Regular)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o);
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color ?? Theme.Text;
            t.Alignment = align;
            t.Weight = weight;
        });
    }

    /// <summary>A text laid straight over the camera picture: white with a dark edge, so it reads on a light wall and a dark floor alike.</summary>
    public static UiText PictureText(Transform parent, string name, string text, float size = Theme.BodySize,
        TextAnchor align = TextAnchor.MiddleCenter, FontWeight weight = FontWeight.Bold)
    {
        // The colour is fixed to Theme.Text and not offered as a parameter, because the dark
        // shadow added next only sets off light letters.
        var label = Text(parent, name, text, size, Theme.Text, align, weight);
        label.Shadow = Theme.TextShadow;
        return label;
    }

    /// <summary>A round icon button, as on a tool bar.</summary>
    public static Button IconButton(Transform parent, string name, string icon, Action onClick, float size = Theme.ToolSize, Color? color = null)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        // Width and height must stay equal for the circle shape to be round, also when a caller
        // places the button again with its own size.
        Rect(o).SizeDelta = new Vector2(size, size);
        var image = o.AddComponent<Image>(i =>
        {
            i.Color = color ?? Theme.SurfaceHigh;
            i.Shape = ImageShape.Circle;
            i.Icon = icon;
            i.IconColor = Theme.Text;
        });
        // The image has to exist before the button, which takes it as its TargetGraphic.
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A wide labelled button; the primary style is filled with the accent colour.</summary>
    public static Button TextButton(Transform parent, string name, string label, Action onClick, bool primary = true, string? icon = null)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o).SizeDelta = new Vector2(600, Theme.ButtonHeight);
        var image = o.AddComponent<Image>(i =>
        {
            i.Color = primary ? Theme.Accent : Theme.SurfaceHigh;
            i.CornerRadius = Theme.ButtonHeight / 2;
        });
        var text = Text(o.Transform, "Label", label, Theme.BodySize, weight: FontWeight.Bold);
        // The icon starts at 40 and is 72 wide, so it ends at 112 and a label inset of 120 clears
        // it by 8. The inset applies on both sides to keep the label centred on the button, which
        // leaves 600 - 240 = 360 units for the text at the starting width.
        var inset = icon is null ? 24 : 120;
        text.Rect.Stretch(inset, 0, inset, 0);
        if (icon is not null)
        {
            var iconObject = o.Runtime.CreateObject("Icon", o.Transform);
            Rect(iconObject).Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(40, 0), new Vector2(0, 0.5f));
            // The clear fill leaves only the glyph visible over the button's own colour, and with
            // RaycastTarget off the icon does not take the pointer from the button beneath it.
            iconObject.AddComponent<Image>(i => { i.Color = Color.Clear; i.Icon = icon; i.IconColor = Theme.Text; i.RaycastTarget = false; });
        }
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A labelled text field.</summary>
    public static InputField Field(Transform parent, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o).SizeDelta = new Vector2(800, Theme.FieldHeight);
        // This image draws the visible box and its outline; the input component on the same object
        // gets a clear background below so that it does not paint over them.
        o.AddComponent<Image>(i => { i.Color = Theme.Surface; i.CornerRadius = 28; i.Outline = 3; i.OutlineColor = Theme.SurfaceHigh; });
        return o.AddComponent<InputField>(f =>
        {
            f.Placeholder = placeholder;
            f.ContentType = type;
            f.FontSize = Theme.BodySize;
            f.TextColor = Theme.Text;
            f.BackgroundColor = Color.Clear;
        });
    }

    public static Slider Slider(Transform parent, string name, float min, float max, float value)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o).SizeDelta = new Vector2(700, 90);
        var slider = o.AddComponent<Slider>(s =>
        {
            s.MinValue = min;
            s.MaxValue = max;
            s.TrackColor = Theme.SurfaceHigh;
            s.FillColor = Theme.Accent;
            s.KnobColor = Theme.Text;
        });
        // Set after the range is in place, and without raising OnValueChanged, so building a
        // slider never looks like a user's change.
        slider.SetWithoutNotify(value);
        return slider;
    }

    public static Toggle Toggle(Transform parent, string name, string iconOn, string iconOff, bool on)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        Rect(o).SizeDelta = new Vector2(Theme.ToolSize, Theme.ToolSize);
        // The first icon is picked here because SetWithoutNotify below does not raise the event
        // that swaps it.
        var image = o.AddComponent<Image>(i => { i.Color = Theme.SurfaceHigh; i.Shape = ImageShape.Circle; i.Icon = on ? iconOn : iconOff; });
        var toggle = o.AddComponent<Toggle>();
        toggle.SetWithoutNotify(on);
        // Runs on notified changes only and touches nothing but the icon; callers add their own
        // listeners for the effect of the switch.
        toggle.OnValueChanged.AddListener(v => image.Icon = v ? iconOn : iconOff);
        return toggle;
    }

    /// <summary>
    /// A settings row: <paramref name="caption"/> on the left and a round switch on the right that shows a check mark
    /// in the accent colour while on. The row is <paramref name="width"/> wide; place it by its rect.
    /// </summary>
    public static Toggle SwitchRow(Transform parent, string name, string caption, bool on, Action<bool> onChange, float width = 760)
    {
        var row = Group(parent, name + "Row");
        Rect(row).SizeDelta = new Vector2(width, Theme.ToolSize);
        var text = Text(row.Transform, name + "Caption", caption, Theme.BodySize, align: TextAnchor.MiddleLeft);
        text.RaycastTarget = false;
        text.Rect.Stretch(0, 0, Theme.ToolSize + Theme.Gap, 0);
        var toggle = Toggle(row.Transform, name, Icons.Check, Icons.Close, on);
        Rect(toggle.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(Theme.ToolSize, Theme.ToolSize), Vector2.Zero, new Vector2(1, 0.5f));
        var image = toggle.GetComponent<Image>()!;
        void Paint(bool value) => image.Color = value ? Theme.Accent : Theme.SurfaceHigh;
        Paint(on);
        toggle.OnValueChanged.AddListener(v => { Paint(v); onChange(v); });
        return toggle;
    }
}
