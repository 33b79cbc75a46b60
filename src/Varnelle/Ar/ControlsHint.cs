using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Ar;

/// <summary>A hint above the tool bar that lists the desktop's camera and gesture keys; it gives way to whatever the app shows over it.</summary>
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
        root.AddComponent<CanvasFitter>();
        // Just above the drawing tool bar, clear of the buttons down the right-hand side, on a backing
        // so that it reads over the floor and the wall alike.
        var card = UiFactory.Panel(root.Transform, "Backing", Theme.Panel.WithAlpha(0.72f), radius: 28);
        card.RaycastTarget = false;
        card.Rect.Place(new Vector2(0, 0), new Vector2(880, 200), new Vector2(Theme.Margin, 236));
        var label = UiFactory.PictureText(card.Transform, "Text", Text, 32, TextAnchor.MiddleLeft, FontWeight.Regular);
        label.Rect.Stretch(28, 12, 28, 12);
        root.AddComponent<HintGivesWay>(g => g.Card = card.SceneObject);
        return root;
    }
}
