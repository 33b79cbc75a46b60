using System.Numerics;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services;

/// <summary>The prompt that asks once whether the app may read the user's photos and videos.</summary>
static class PermissionDialog
{
    public const string AllowButton = "PermissionAllow";
    public const string DenyButton = "PermissionDeny";

    /// <summary>
    /// Shows the prompt above everything; <paramref name="answered"/> gets true for allow, false for deny, and
    /// <paramref name="gone"/> runs when the prompt is taken away, answered or not (a scene change takes it unanswered).
    /// </summary>
    public static void Show(Runtime r, string question, string reason, Action<bool> answered, Action gone)
    {
        var canvas = UiFactory.Canvas(r, "PermissionCanvas", UiLayers.PickerPermissions);
        canvas.SceneObject.AddComponent<Lifeline>(l => l.Gone = gone);
        UiFactory.Scrim(canvas.Transform, "PermissionScrim");
        var panel = UiFactory.Panel(canvas.Transform, "PermissionDialog", Theme.Surface);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 620));
        var title = UiFactory.Text(panel.Transform, "PermissionQuestion", question, Theme.HeadingSize, weight: FontWeight.Bold);
        title.Rect.Place(new Vector2(0.5f, 1), new Vector2(820, 200), new Vector2(0, -40));
        var body = UiFactory.Text(panel.Transform, "PermissionReason", reason, Theme.SmallSize, Theme.TextMuted);
        body.Rect.Place(new Vector2(0.5f, 1), new Vector2(820, 150), new Vector2(0, -250));
        var answeredOnce = false;
        void Answer(bool allow)
        {
            if (answeredOnce) return;
            answeredOnce = true;
            canvas.SceneObject.SetActive(false);
            r.Destroy(canvas.SceneObject);
            answered(allow);
        }
        var deny = UiFactory.TextButton(panel.Transform, DenyButton, "Deny", () => Answer(false), primary: false);
        deny.Rect.Place(new Vector2(0, 0), new Vector2(380, Theme.ButtonHeight), new Vector2(48, 48));
        var allow = UiFactory.TextButton(panel.Transform, AllowButton, "Allow", () => Answer(true));
        allow.Rect.Place(new Vector2(1, 0), new Vector2(380, Theme.ButtonHeight), new Vector2(-48, 48));
    }
}

/// <summary>Tells its owner when its object is destroyed.</summary>
sealed class Lifeline : Engine.Scene.Component
{
    public Action? Gone;
    protected override void OnDestroy() => Gone?.Invoke();
}
