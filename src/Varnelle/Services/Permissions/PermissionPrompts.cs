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
/// Runtime permissions as a phone keeps them: a grant is remembered, a plain refusal holds for the rest
/// of the run and asks again in the next one, and "deny and don't ask again" answers every later
/// request at once without a dialog. The lasting answers live in the key-value store; the answers go to
/// "AndroidUtils" (or to the service that asked) at the next frame.
/// </summary>
sealed class PermissionPrompts(Runtime runtime)
{
    public const string DialogName = "PermissionDialog";
    public const string KeyPrefix = "PERMISSION_";
    public const string Granted = "granted";
    public const string NeverAsk = "never-ask";

    readonly Queue<(string Permission, Action<string>? Answered)> _waiting = new();
    readonly HashSet<string> _deniedThisRun = new();
    readonly ILogger _log = runtime.LoggerFactory.CreateLogger("Permissions");
    (string Permission, Action<string>? Answered)? _asking;
    SceneObject? _dialog;
    UiText? _question;

    public bool HasPermission(string permission) => runtime.Store.GetString(KeyPrefix + permission) == Granted;

    /// <summary>Asks for the bridge: the answer goes to "AndroidUtils" as one of its three answer operations.</summary>
    public void RequestPermission(string permission) => Request(permission, null);

    /// <summary>Asks for a service of the platform itself: <paramref name="answered"/> gets the answer's operation name at the next frame.</summary>
    public void RequestPermission(string permission, Action<string> answered) => Request(permission, answered);

    void Request(string permission, Action<string>? answered)
    {
        switch (runtime.Store.GetString(KeyPrefix + permission))
        {
            case Granted: Later(answered, nameof(AndroidUtils.OnAllow)); return;
            case NeverAsk: Later(answered, nameof(AndroidUtils.OnDenyAndNeverAskAgain)); return;
        }
        if (_deniedThisRun.Contains(permission))
        {
            Later(answered, nameof(AndroidUtils.OnDeny));
            return;
        }
        _waiting.Enqueue((permission, answered));
        if (_asking is null) AskNext();
    }

    void AskNext()
    {
        if (!_waiting.TryDequeue(out var request))
        {
            _asking = null;
            Dialog().SetActive(false);
            return;
        }
        _asking = request;
        var dialog = Dialog();
        _question!.Text = Question(request.Permission);
        dialog.SetActive(true);
    }

    void Choose(string answer)
    {
        if (_asking is not { } asking) return;
        var (permission, answered) = asking;
        var key = KeyPrefix + permission;
        if (answer == nameof(AndroidUtils.OnAllow)) runtime.Store.SetString(key, Granted);
        else if (answer == nameof(AndroidUtils.OnDenyAndNeverAskAgain)) runtime.Store.SetString(key, NeverAsk);
        else _deniedThisRun.Add(permission);
        runtime.Store.Flush();
        _log.LogInformation("{Permission}: {Answer}", permission, answer);
        Later(answered, answer);
        AskNext();
    }

    /// <summary>Answers are given at the next frame, never inside the request, as a phone's would.</summary>
    void Later(Action<string>? answered, string method)
    {
        if (answered is null) HostMessages.Post(runtime, AndroidUtils.ObjectName, method);
        else runtime.MainThread.Post(() => answered(method));
    }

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
