using System.Numerics;
using Varnelle.App.Accounts;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Scenes.Register;

/// <summary>The busy overlay that covers the screen during a request, and the message card above everything.</summary>
public static class AccountOverlays
{
    public static void Build(Transform parent, RegisterManager manager)
    {
        var loading = UiFactory.Scrim(parent, "LoadingPanel");
        var card = UiFactory.Panel(loading.Transform, "LoadingCard", Theme.Surface, 48);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 360));
        card.RaycastTarget = false;
        var wheel = FormWidgets.Spinner(card.Transform, "LoadingWheel");
        UiFactory.Rect(wheel).AnchoredPosition = new Vector2(0, 30);
        var wait = UiFactory.Text(card.Transform, "LoadingText", "Please wait…", Theme.SmallSize, Theme.TextMuted);
        wait.Rect.Place(new Vector2(0.5f, 0), new Vector2(320, 60), new Vector2(0, 40), new Vector2(0.5f, 0));
        loading.SceneObject.SetActive(false);

        // The message never takes a touch: the screen under it stays usable. It keeps below the longest form's last link.
        var status = UiFactory.Panel(parent, "StatusPanel", Theme.SurfaceHigh, 40);
        status.Rect.Place(new Vector2(0.5f, 0), new Vector2(980, 150), new Vector2(0, 28), new Vector2(0.5f, 0));
        status.Outline = 3;
        status.OutlineColor = Theme.Accent;
        status.RaycastTarget = false;
        var text = UiFactory.Text(status.Transform, "StatusText", "", Theme.BodySize * 0.9f, Theme.Text);
        text.Rect.Stretch(44, 12, 44, 12);
        status.SceneObject.SetActive(false);

        manager.LoadingPanel = loading.SceneObject;
        manager.LoadingWheel = wheel;
        manager.StatusPanel = status.SceneObject;
        manager.StatusText = text;
    }
}
