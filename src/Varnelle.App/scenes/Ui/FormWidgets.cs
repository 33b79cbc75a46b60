using System.Numerics;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Ui;

/// <summary>Places widgets one below the other from a top edge, centred, as on a phone form.</summary>
public sealed class Column(float top, float width = FormWidgets.FormWidth)
{
    public float Y { get; private set; } = top;

    public T Add<T>(T element, float height, float gapAfter = Theme.Gap, float? elementWidth = null) where T : Component
    {
        UiFactory.Rect(element.SceneObject).Place(new Vector2(0.5f, 1), new Vector2(elementWidth ?? width, height), new Vector2(0, -Y), new Vector2(0.5f, 1));
        Y += height + gapAfter;
        return element;
    }

    public void Space(float height) => Y += height;
}

/// <summary>The app's form and dialog pieces, built from <see cref="UiFactory"/> widgets in the same style.</summary>
public static class FormWidgets
{
    public const float FormWidth = 900;
    public const float LabelHeight = 52;

    /// <summary>The screen backdrop: a dark gradient with two soft glows.</summary>
    public static SceneObject Backdrop(Transform parent, string name = "Backdrop")
    {
        var backdrop = UiFactory.Panel(parent, name, Color.White, radius: 0);
        backdrop.Texture = Illustrations.Backdrop;
        backdrop.RaycastTarget = false;
        backdrop.Rect.Stretch();
        Glow(backdrop.Transform, "GlowTop", new Vector2(1, 1), 1100, Theme.Accent.WithAlpha(0.35f));
        Glow(backdrop.Transform, "GlowBottom", new Vector2(0, 0), 900, Theme.Cyan.WithAlpha(0.16f));
        return backdrop.SceneObject;
    }

    static void Glow(Transform parent, string name, Vector2 corner, float size, Color tint)
    {
        var glow = UiFactory.Panel(parent, name, tint, radius: 0);
        glow.Texture = Illustrations.Glow;
        glow.RaycastTarget = false;
        glow.Rect.Place(corner, new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 0.5f));
    }

    /// <summary>A screen that fills its parent, hidden or shown as a whole.</summary>
    public static SceneObject Screen(Transform parent, string name)
    {
        var screen = UiFactory.Group(parent, name);
        return screen;
    }

    public static UiText Heading(Transform parent, string name, string text, TextAnchor align = TextAnchor.MiddleLeft) =>
        UiFactory.Text(parent, name, text, Theme.TitleSize, align: align, weight: FontWeight.Bold);

    public static UiText Body(Transform parent, string name, string text, TextAnchor align = TextAnchor.UpperLeft) =>
        UiFactory.Text(parent, name, text, Theme.BodySize * 0.9f, Theme.TextMuted, align);

    /// <summary>A caption above a text field, then the field; Enter in the field calls <paramref name="onSubmit"/>.</summary>
    public static InputField LabelledField(Column column, Transform parent, string name, string label, string placeholder,
        Action onSubmit, ContentType type = ContentType.Standard, float? width = null)
    {
        var caption = UiFactory.Text(parent, name + "Label", label, Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, FontWeight.Bold);
        column.Add(caption, LabelHeight, 10);
        var field = UiFactory.Field(parent, name, placeholder, type);
        field.OnSubmit.AddListener(_ => onSubmit());
        // A field narrower than the form keeps its left edge in line with its caption.
        var w = width ?? FormWidth;
        column.Add(field, Theme.FieldHeight, 40, w);
        field.Rect.AnchoredPosition += new Vector2((w - FormWidth) / 2, 0);
        return field;
    }

    /// <summary>A text-only button in the accent colour, for secondary actions such as "Forgot password?".</summary>
    public static Button LinkButton(Transform parent, string name, string text, Action onClick, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = parent.SceneObject.Runtime.CreateObject(name, parent);
        UiFactory.Rect(o).SizeDelta = new Vector2(500, 90);
        var image = o.AddComponent<Image>(i => i.Color = Color.Clear);
        var label = UiFactory.Text(o.Transform, "Label", text, Theme.BodySize * 0.9f, Theme.AccentSoft, align, FontWeight.Bold);
        label.Rect.Stretch();
        var button = o.AddComponent<Button>(b => b.TargetGraphic = image);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The round back button at the top left of a form.</summary>
    public static Button BackButton(Transform parent, string name, Action onClick)
    {
        var back = UiFactory.IconButton(parent, name, Icons.Back, onClick, 120, Theme.Surface);
        back.Rect.Place(new Vector2(0, 1), new Vector2(120, 120), new Vector2(Theme.Margin, -110), new Vector2(0, 1));
        return back;
    }

    /// <summary>A full-screen scrim with a centred card; returns the scrim (shown and hidden as a whole) and the card.</summary>
    public static (SceneObject Dialog, Image Card) Dialog(Transform parent, string name, float cardHeight)
    {
        var scrim = UiFactory.Scrim(parent, name);
        var card = UiFactory.Panel(scrim.Transform, name + "Card", Theme.Surface, 48);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(940, cardHeight));
        card.Outline = 2;
        card.OutlineColor = Theme.SurfaceHigh;
        return (scrim.SceneObject, card);
    }

    /// <summary>
    /// The one logout question of the app, hidden until shown: title, what logging out means, the red
    /// "Log out" button (<c>LogoutYesButton</c>) above "Cancel" (<c>LogoutNoButton</c>).
    /// </summary>
    public static SceneObject LogoutDialog(Transform parent, string name, Action onYes, Action onNo)
    {
        var (dialog, card) = Dialog(parent, name, 620);
        var column = new Column(64, 800);
        column.Add(UiFactory.Text(card.Transform, "LogoutTitle", "Log out?", Theme.HeadingSize, weight: FontWeight.Bold), 80, 20);
        column.Add(Body(card.Transform, "LogoutBody", "You will need your user name and password to log in again.", TextAnchor.UpperCenter), 110, 40);
        var yes = UiFactory.TextButton(card.Transform, "LogoutYesButton", "Log out", onYes, icon: Icons.Logout);
        yes.Image!.Color = Theme.Danger;
        column.Add(yes, Theme.ButtonHeight, 20);
        column.Add(UiFactory.TextButton(card.Transform, "LogoutNoButton", "Cancel", onNo, primary: false), Theme.ButtonHeight, 0);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>A busy wheel of dots that turns with its transform (see <see cref="SpinnerDots"/>).</summary>
    public static SceneObject Spinner(Transform parent, string name, float size = 150)
    {
        var wheel = parent.SceneObject.Runtime.CreateObject(name, parent);
        UiFactory.Rect(wheel).Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        wheel.AddComponent<SpinnerDots>(s => s.Radius = size * 0.38f);
        for (var i = 0; i < 8; i++)
        {
            var dot = UiFactory.Panel(wheel.Transform, "Dot" + i, i == 0 ? Theme.Cyan : Theme.AccentSoft);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
            dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.16f, size * 0.16f));
        }
        return wheel;
    }

    /// <summary>A round picture frame: an avatar placeholder until a picture is set.</summary>
    public static Image Avatar(Transform parent, string name, float size)
    {
        var avatar = UiFactory.Panel(parent, name, Theme.SurfaceHigh);
        avatar.Shape = ImageShape.Circle;
        avatar.Icon = Icons.User;
        avatar.IconColor = Theme.TextMuted;
        avatar.Outline = 4;
        avatar.OutlineColor = Theme.Accent;
        avatar.RaycastTarget = false;
        avatar.Rect.SizeDelta = new Vector2(size, size);
        return avatar;
    }

    /// <summary>A copy of the picture cut to the circle that fits it, for round avatars.</summary>
    public static Texture CircleCut(Texture picture)
    {
        var size = Math.Min(picture.Width, picture.Height);
        var pixels = new byte[size * size * 4];
        int x0 = (picture.Width - size) / 2, y0 = (picture.Height - size) / 2;
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var from = ((y + y0) * picture.Width + x + x0) * 4;
            var to = (y * size + x) * 4;
            var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var coverage = Math.Clamp(r - d, 0, 1);
            pixels[to] = picture.Pixels[from];
            pixels[to + 1] = picture.Pixels[from + 1];
            pixels[to + 2] = picture.Pixels[from + 2];
            pixels[to + 3] = (byte)(picture.Pixels[from + 3] * coverage);
        }
        return new Texture(size, size, pixels) { Name = picture.Name };
    }
}
