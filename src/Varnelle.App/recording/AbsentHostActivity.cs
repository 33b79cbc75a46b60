using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine;

namespace Varnelle.App.Recording;

/// <summary>
/// What the bridge talks to where no hosting activity is registered (a test of another subsystem,
/// a tool): nothing is permitted (every request is refused) or recorded, a recording attempt says so,
/// and the scene runs on.
/// </summary>
sealed class AbsentHostActivity : IHostActivity
{
    readonly Runtime _runtime;
    readonly ILogger _log;

    public AbsentHostActivity(Runtime runtime, ILogger log)
    {
        _runtime = runtime;
        _log = log;
        log.LogWarning("No hosting activity is registered: screen recording is unavailable");
    }

    public string GalleryFolder => _runtime.Folders.Persistent;
    public void SetupVideo(int width, int height, int bitRate, int frameRate) { }
    public void SetCallback(string objectName, string methodName) { }
    public void SetFileName(string name) { }
    public void PrepareRecorder() { }
    public void StartRecording() => Unavailable();
    public void StopRecording() { }
    public void CleanUpRecorder() { }
    public bool HasPermission(string permission) => false;
    /// <summary>Nothing can be allowed here: every request is refused at the next frame, as a request is answered.</summary>
    public void RequestPermission(string permission)
    {
        _log.LogInformation("No hosting activity to ask for {Permission}: refused", permission);
        HostMessages.Post(_runtime, AndroidUtils.ObjectName, nameof(AndroidUtils.OnDeny));
    }
    public void RefreshGallery(string path) { }

    void Unavailable()
    {
        _log.LogError("Screen recording is unavailable: no hosting activity");
        _runtime.Services.Get<IToasts>()?.Show("Screen recording is not available here.");
    }
}
