using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.App.Recording;
using Varnelle.App.Scenes.Ui;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.Desktop.Services.Permissions;

/// <summary>
/// Runtime permissions as a phone keeps them: a grant is remembered, a plain refusal asks again next
/// time, and "deny and don't ask again" answers every later request at once without a dialog. The
/// state lives in the key-value store; the answers go to "AndroidUtils" at the next frame.
/// </summary>
sealed class PermissionPrompts(Runtime runtime)
{
    public const string DialogName = "PermissionDialog";
    public const string KeyPrefix = "PERMISSION_";
    public const string Granted = "granted";
    public const string NeverAsk = "never-ask";

    readonly Queue<string> _waiting = new();
    readonly ILogger _log = runtime.LoggerFactory.CreateLogger("Permissions");
    string? _asking;
    SceneObject? _dialog;
    UiText? _question;

    public bool HasPermission(string permission) => runtime.Store.GetString(KeyPrefix + permission) == Granted;

    public void RequestPermission(string permission)
    {
        switch (runtime.Store.GetString(KeyPrefix + permission))
        {
            case Granted: Answer(nameof(AndroidUtils.OnAllow)); return;
            case NeverAsk: Answer(nameof(AndroidUtils.OnDenyAndNeverAskAgain)); return;
        }
        _waiting.Enqueue(permission);
        if (_asking is null) AskNext();
    }

    void AskNext()
    {
        if (!_waiting.TryDequeue(out var permission))
        {
            _asking = null;
            Dialog().SetActive(false);
            return;
        }
        _asking = permission;
        var dialog = Dialog();
        _question!.Text = Question(permission);
        dialog.SetActive(true);
    }

    void Choose(string answer)
    {
        if (_asking is not { } permission) return;
        var key = KeyPrefix + permission;
        if (answer == nameof(AndroidUtils.OnAllow)) runtime.Store.SetString(key, Granted);
        else if (answer == nameof(AndroidUtils.OnDenyAndNeverAskAgain)) runtime.Store.SetString(key, NeverAsk);
        runtime.Store.Flush();
        _log.LogInformation("{Permission}: {Answer}", permission, answer);
        Answer(answer);
        AskNext();
    }

    void Answer(string method) => HostMessages.Post(runtime, AndroidUtils.ObjectName, method);

    static string Question(string permission) => permission switch
    {
        "android.permission.RECORD_AUDIO" => "Allow Varnelle to record audio?",
        "android.permission.WRITE_EXTERNAL_STORAGE" => "Allow Varnelle to save videos to your gallery folder?",
        _ => $"Allow Varnelle the permission {permission.Replace("android.permission.", "")}?",
    };

    SceneObject Dialog()
    {
        if (_dialog is { IsDestroyed: false }) return _dialog;
        var canvas = UiFactory.Canvas(runtime, DialogName, UiLayers.Permissions);
        canvas.SceneObject.SurvivesSceneLoad = true;
        var scrim = UiFactory.Scrim(canvas.Transform, "PermissionScrim");
        var card = UiFactory.Panel(scrim.Transform, "PermissionCard", Theme.Surface);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 820));
        var question = UiFactory.Text(card.Transform, "PermissionQuestion", "", Theme.HeadingSize, weight: FontWeight.Bold);
        question.Rect.Place(new Vector2(0.5f, 1), new Vector2(800, 260), new Vector2(0, -Theme.Margin));
        Button(card.Transform, "PermissionAllowButton", "Allow", true, 0, nameof(AndroidUtils.OnAllow));
        Button(card.Transform, "PermissionDenyButton", "Deny", false, 1, nameof(AndroidUtils.OnDeny));
        Button(card.Transform, "PermissionNeverAskButton", "Deny, don't ask again", false, 2, nameof(AndroidUtils.OnDenyAndNeverAskAgain));
        _dialog = canvas.SceneObject;
        _question = question;
        return _dialog;
    }

    void Button(Transform parent, string name, string label, bool primary, int row, string answer)
    {
        var b = UiFactory.TextButton(parent, name, label, () => Choose(answer), primary);
        b.Rect.Place(new Vector2(0.5f, 0), new Vector2(780, Theme.ButtonHeight), new Vector2(0, Theme.Margin + (2 - row) * (Theme.ButtonHeight + Theme.Gap)));
    }
}
