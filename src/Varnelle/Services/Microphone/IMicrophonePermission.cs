namespace Varnelle.Desktop.Services.Microphone;

/// <summary>Whether the user lets the app hear the microphone; asked once, the answer kept.</summary>
interface IMicrophonePermission
{
    /// <summary>Whether the user has allowed it (asking nothing).</summary>
    bool IsGranted { get; }

    /// <summary>Calls <paramref name="answered"/> on the main thread with the user's answer, asking first if needed.</summary>
    void Ask(Action<bool> answered);
}
