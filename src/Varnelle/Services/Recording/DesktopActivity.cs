/*
 * Forwards recording calls to the recorder and permission calls to the prompts, holding no
 * recording or permission state itself. Only RefreshGallery adds a step of its own, checking the
 * file before the gallery index gets it.
 */
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Desktop.Services.Permissions;
using Varnelle.Engine;

namespace Varnelle.Desktop.Services.Recording;

/// <summary>The hosting activity on the desktop: its recorder, its permission dialogs and its gallery index.</summary>
sealed class DesktopActivity(Runtime runtime, ScreenRecorder recorder, PermissionPrompts permissions, IGalleryIndex gallery, string galleryFolder)
    : IHostActivity
{
    readonly ILogger _log = runtime.LoggerFactory.CreateLogger("Recording");

    public string GalleryFolder { get; } = Path.GetFullPath(galleryFolder);

    public void SetupVideo(int width, int height, int bitRate, int frameRate) => recorder.Setup(width, height, bitRate, frameRate);
    public void SetCallback(string objectName, string methodName) => recorder.SetCallback(objectName, methodName);
    public void SetFileName(string name) => recorder.SetFileName(name);
    public void PrepareRecorder() => recorder.Prepare();
    public void StartRecording() => recorder.Start();
    public void StopRecording() => recorder.Stop();
    public void CleanUpRecorder() => recorder.CleanUp();
    public bool HasPermission(string permission) => permissions.HasPermission(permission);
    /// <summary>
    /// Passes no callback, so the answer arrives later as a message posted to AndroidUtils.
    /// </summary>
    public void RequestPermission(string permission) => permissions.RequestPermission(permission);

    public void RefreshGallery(string path)
    {
        // A relative path is resolved against the current directory, so the check, the log and the
        // index use the same absolute path.
        var full = Path.GetFullPath(path);
        // Also true for a folder, since File.Exists accepts only files; the call then ends with a
        // warning, not an exception.
        if (!File.Exists(full))
        {
            _log.LogWarning("No file {Path} to add to the gallery", full);
            return;
        }
        gallery.Add(full);
    }
}
