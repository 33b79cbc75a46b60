using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Ar;

/// <summary>A small text in the top left corner that lists the desktop's camera and gesture keys.</summary>
static class ControlsHint
{
    public const string ObjectName = "AR controls hint";

    public const string Text =
        "Camera: W A S D move, Q / E down / up, arrow keys or right-drag turn\n" +
        "Object: wheel scales, Shift + wheel turns, Ctrl + drag pinches";

    public static SceneObject Build(Runtime runtime)
    {
        var root = runtime.CreateObject(ObjectName);
        // Beneath every panel of the app: a hint, never in the way.
        root.AddComponent<Canvas>(c => c.SortOrder = UiLayers.Hints);
        var label = runtime.CreateObject("Text", root.Transform);
        // Just above the drawing tool bar, clear of the buttons down the right-hand side.
        label.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(860, 90), new Vector2(48, 250));
        label.AddComponent<UiText>(t =>
        {
            t.Text = Text;
            t.FontSize = 26;
            t.Color = new Color(1, 1, 1, 0.8f);
            t.Alignment = TextAnchor.LowerLeft;
        });
        return root;
    }
}
