namespace Varnelle.App.Platform;

/// <summary>
/// The code of the activity that hosts the app: the screen recorder, runtime permissions and the
/// gallery index. It answers through messages delivered to a named scene object on the main thread
/// (<see cref="HostMessages"/>): the recorder's state to the object and method given to
/// <see cref="SetCallback"/>, permission answers to "AndroidUtils".
/// </summary>
public interface IHostActivity
{
    /// <summary>The size, bit rate and frame rate of the recordings to come.</summary>
    void SetupVideo(int width, int height, int bitRate, int frameRate);
    /// <summary>Where the recorder's messages ("start_record", "stop_record", ...) go.</summary>
    void SetCallback(string objectName, string methodName);
    /// <summary>The recording's file name without extension, in the persistent data folder.</summary>
    void SetFileName(string name);
    void PrepareRecorder();
    void StartRecording();
    /// <summary>Ends the recording; "stop_record" follows once the file is complete.</summary>
    void StopRecording();
    void CleanUpRecorder();
    /// <summary>Whether the permission (an "android.permission." name) is granted now.</summary>
    bool HasPermission(string permission);
    /// <summary>Asks the user; exactly one of OnAllow, OnDeny or OnDenyAndNeverAskAgain follows.</summary>
    void RequestPermission(string permission);
    /// <summary>Makes the device's media index pick up a file of the gallery folder.</summary>
    void RefreshGallery(string path);
    /// <summary>The shared folder where finished recordings are copied for the user.</summary>
    string GalleryFolder { get; }
}
