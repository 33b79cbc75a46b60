using Varnelle.App.Platform;
using Varnelle.App.Recording;
using Varnelle.Engine;

namespace Varnelle.App.Tests.Recording;

/// <summary>
/// A hosting activity driven by the test: it writes down every call, keeps grants the test sets,
/// and answers permission requests and recordings only when the test says so, through the same
/// message delivery the real activity uses.
/// </summary>
sealed class ScriptedHostActivity(Runtime runtime, string galleryFolder) : IHostActivity
{
    public List<string> Calls { get; } = new();
    public HashSet<string> Granted { get; } = new();
    public List<string> Refreshed { get; } = new();
    public string GalleryFolder { get; } = galleryFolder;
    string _callbackObject = "", _callbackMethod = "";

    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + " ", StringComparison.Ordinal));

    public void SetupVideo(int width, int height, int bitRate, int frameRate) => Calls.Add($"setupVideo {width} {height} {bitRate} {frameRate}");
    public void SetCallback(string objectName, string methodName)
    {
        (_callbackObject, _callbackMethod) = (objectName, methodName);
        Calls.Add($"setCallback {objectName} {methodName}");
    }
    public void SetFileName(string name) => Calls.Add($"setFileName {name}");
    public void PrepareRecorder() => Calls.Add("prepareRecorder");
    public void StartRecording() => Calls.Add("startRecording");
    public void StopRecording() => Calls.Add("stopRecording");
    public void CleanUpRecorder() => Calls.Add("cleanUpRecorder");
    public bool HasPermission(string permission) => Granted.Contains(permission);
    public void RequestPermission(string permission) => Calls.Add($"requestPermission {permission}");
    public void RefreshGallery(string path)
    {
        Calls.Add("refreshGallery");
        Refreshed.Add(path);
    }

    /// <summary>The user's answer to the pending request, delivered at the next frame as the activity does.</summary>
    public void Answer(string method, string? grant = null)
    {
        if (grant is not null && method == nameof(AndroidUtils.OnAllow)) Granted.Add(grant);
        HostMessages.Post(runtime, AndroidUtils.ObjectName, method);
    }

    /// <summary>The recorder's message to the callback object set up by the bridge.</summary>
    public void Send(string message) => HostMessages.Post(runtime, _callbackObject, _callbackMethod, message);

    /// <summary>What the recorder leaves behind when it stops: the finished file, then "stop_record".</summary>
    public void FinishRecording(byte[] contents)
    {
        File.WriteAllBytes(Path.Combine(runtime.Folders.Persistent, AndroidUtils.RecordingFileName), contents);
        Send("stop_record");
    }

    /// <summary>A finished recording file without the message that announces it.</summary>
    public void FinishRecordingFileOnly() =>
        File.WriteAllBytes(Path.Combine(runtime.Folders.Persistent, AndroidUtils.RecordingFileName), [1]);
}

sealed class CollectedToasts : IToasts
{
    public List<string> Shown { get; } = new();
    public void Show(string message, ToastLength length = ToastLength.Short) => Shown.Add(message);
}

sealed class CollectedShares : IShareSheet
{
    public List<ShareRequest> Requests { get; } = new();
    public void Share(ShareRequest request) => Requests.Add(request);
}

sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("test", Now.Offset, "test", "test");
}
