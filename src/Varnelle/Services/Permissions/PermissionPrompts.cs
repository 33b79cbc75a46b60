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
/// Runtime permissions as a phone keeps them, in the one dialog every part of the app asks through: a
/// grant is remembered, a plain refusal holds for the rest of the run and asks again in the next one,
/// and "deny and don't ask again" answers every later request at once without a dialog. The lasting
/// answers live in the key-value store; the answers go to "AndroidUtils" (or to the service that asked)
/// at the next frame. Requests for a permission already being asked wait for that same question.
/// </summary>
sealed class PermissionPrompts(Runtime runtime)
{
    public const string DialogName = "PermissionDialog";
    public const string AllowButton = "PermissionAllowButton";
    public const string DenyButton = "PermissionDenyButton";
    public const string NeverAskButton = "PermissionNeverAskButton";
    public const string KeyPrefix = "PERMISSION_";
    public const string Granted = "granted";
    public const string NeverAsk = "never-ask";
    /// <summary>Reading the user's pictures and videos, which the gallery asks for.</summary>
    public const string ReadGallery = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>One question on screen or in line, with everyone waiting for its answer.</summary>
    sealed record Question(string Permission, List<Action<string>?> Waiting);

    readonly List<Question> _queue = new();
    readonly HashSet<string> _deniedThisRun = new();
    readonly ILogger _log = runtime.LoggerFactory.CreateLogger("Permissions");
    SceneObject? _dialog;
    UiText? _question;
    UiText? _reason;

    public bool HasPermission(string permission) => runtime.Store.GetString(KeyPrefix + permission) == Granted;

    /// <summary>Refused for this run or for good, so a request is answered without a dialog.</summary>
    public bool IsRefused(string permission) =>
        _deniedThisRun.Contains(permission) || runtime.Store.GetString(KeyPrefix + permission) == NeverAsk;

    /// <summary>Refused with "don't ask again": until the stored answer is removed.</summary>
    public bool IsRefusedForGood(string permission) => runtime.Store.GetString(KeyPrefix + permission) == NeverAsk;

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
        if (_queue.Find(q => q.Permission == permission) is { } asked)
        {
            asked.Waiting.Add(answered);
            return;
        }
        _queue.Add(new Question(permission, [answered]));
        if (_queue.Count == 1) Show(_queue[0]);
    }

    void Show(Question asking)
    {
        var dialog = Dialog();
        _question!.Text = QuestionFor(asking.Permission);
        _reason!.Text = ReasonFor(asking.Permission);
        dialog.SetActive(true);
    }

    void Choose(string answer)
    {
        if (_queue.Count == 0) return;
        var (permission, waiting) = _queue[0];
        _queue.RemoveAt(0);
        var key = KeyPrefix + permission;
        if (answer == nameof(AndroidUtils.OnAllow)) runtime.Store.SetString(key, Granted);
        else if (answer == nameof(AndroidUtils.OnDenyAndNeverAskAgain)) runtime.Store.SetString(key, NeverAsk);
        else _deniedThisRun.Add(permission);
        runtime.Store.Flush();
        _log.LogInformation("{Permission}: {Answer}", permission, answer);
        foreach (var answered in waiting) Later(answered, answer);
        if (_queue.Count > 0) Show(_queue[0]);
        else Dialog().SetActive(false);
    }

    /// <summary>Answers are given at the next frame, never inside the request, as a phone's would.</summary>
    void Later(Action<string>? answered, string method)
    {
        if (answered is null) HostMessages.Post(runtime, AndroidUtils.ObjectName, method);
        else runtime.MainThread.Post(() => answered(method));
    }

    static string QuestionFor(string permission) => permission switch
    {
        "android.permission.RECORD_AUDIO" => "Allow Varnelle to record audio?",
        "android.permission.WRITE_EXTERNAL_STORAGE" => "Allow Varnelle to save videos to your gallery folder?",
        ReadGallery => "Allow Varnelle to access your photos and videos?",
        _ => $"Allow Varnelle the permission {permission.Replace("android.permission.", "")}?",
    };

    static string ReasonFor(string permission) => permission switch
    {
        ReadGallery => "The gallery shows the pictures and videos of your Pictures and Videos folders and of the app's own gallery.",
        _ => "",
    };

    SceneObject Dialog()
    {
        if (_dialog is { IsDestroyed: false }) return _dialog;
        var canvas = UiFactory.Canvas(runtime, DialogName, UiLayers.Permissions);
        canvas.SceneObject.SurvivesSceneLoad = true;
        var scrim = UiFactory.Scrim(canvas.Transform, "PermissionScrim");
        var card = UiFactory.Panel(scrim.Transform, "PermissionCard", Theme.Surface);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 900));
        var question = UiFactory.Text(card.Transform, "PermissionQuestion", "", Theme.HeadingSize, weight: FontWeight.Bold);
        question.Rect.Place(new Vector2(0.5f, 1), new Vector2(800, 200), new Vector2(0, -Theme.Margin));
        var reason = UiFactory.Text(card.Transform, "PermissionReason", "", Theme.SmallSize, Theme.TextMuted);
        reason.Rect.Place(new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -Theme.Margin - 200));
        Button(card.Transform, AllowButton, "Allow", true, 0, nameof(AndroidUtils.OnAllow));
        Button(card.Transform, DenyButton, "Deny", false, 1, nameof(AndroidUtils.OnDeny));
        Button(card.Transform, NeverAskButton, "Deny, don't ask again", false, 2, nameof(AndroidUtils.OnDenyAndNeverAskAgain));
        _dialog = canvas.SceneObject;
        _question = question;
        _reason = reason;
        return _dialog;
    }

    void Button(Transform parent, string name, string label, bool primary, int row, string answer)
    {
        var b = UiFactory.TextButton(parent, name, label, () => Choose(answer), primary);
        b.Rect.Place(new Vector2(0.5f, 0), new Vector2(780, Theme.ButtonHeight), new Vector2(0, Theme.Margin + (2 - row) * (Theme.ButtonHeight + Theme.Gap)));
    }
}
