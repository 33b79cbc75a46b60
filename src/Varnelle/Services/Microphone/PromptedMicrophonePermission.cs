using Varnelle.App.Recording;
using Varnelle.Desktop.Services.Permissions;

namespace Varnelle.Desktop.Services.Microphone;

/// <summary>The microphone question of the activity's permission dialogs, the same one the screen recorder asks.</summary>
sealed class PromptedMicrophonePermission(PermissionPrompts prompts) : IMicrophonePermission
{
    public static readonly string Permission = AndroidUtils.GetPermissionStrr(AndroidPermission.RECORD_AUDIO);

    public bool IsGranted => prompts.HasPermission(Permission);

    public void Ask(Action<bool> answered) =>
        prompts.RequestPermission(Permission, answer => answered(answer == nameof(AndroidUtils.OnAllow)));
}
