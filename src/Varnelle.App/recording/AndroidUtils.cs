using System.Collections;
using Microsoft.Extensions.Logging;
using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Recording;

/// <summary>
/// The app's side of the hosting activity: configures the screen recorder, starts and stops it,
/// asks for permissions and routes the answers, copies each finished recording into the gallery
/// folder and shows toasts. One per run, on the object "AndroidUtils", kept across scenes.
/// </summary>
public sealed class AndroidUtils : Component
{
    public const string ObjectName = "AndroidUtils";
    public const string CallbackMethod = nameof(VideoRecorderCallback);
    public const float SCREEN_WIDTH = RecorderSetup.ScreenWidthLimit;
    public const string VIDEO_NAME = "Record";
    public const string RecordingFileName = VIDEO_NAME + ".mp4";

    public Action? onAllowCallback;
    public Action? onDenyCallback;
    public Action? onDenyAndNeverAskAgainCallback;

    /// <summary>The hosting activity; all recorder calls go to it.</summary>
    public IHostActivity androidRecorder { get; private set; } = null!;

    ILogger _log = null!;
    bool _toldNoMicrophone;

    /// <summary>The one bridge of the run, made when the first scene that needs it is built.</summary>
    public static AndroidUtils Ensure(Runtime runtime) =>
        runtime.Services.Live<AndroidUtils>() ?? runtime.CreateObject(ObjectName).AddComponent<AndroidUtils>();

    /// <summary>The bridge of the run, for the class-wide operations.</summary>
    public static AndroidUtils? Instance(Runtime runtime) => runtime.Services.Get<AndroidUtils>();

    protected override void Awake()
    {
        _log = Runtime.LoggerFactory.CreateLogger("Recording");
        // Taken before any component starts, so the class-wide checks work in the first frame.
        androidRecorder = Runtime.Services.Get<IHostActivity>() ?? new AbsentHostActivity(Runtime, _log);
        Runtime.Services.Register(this);
    }

    protected override void Start()
    {
        SceneObject.SurvivesSceneLoad = true;
        var setup = RecorderSetup.ForScreen(Runtime.Screen.Width, Runtime.Screen.Height);
        androidRecorder.SetupVideo(setup.Width, setup.Height, setup.BitRate, setup.FrameRate);
        androidRecorder.SetCallback(ObjectName, CallbackMethod);
    }

    protected override void OnDestroy()
    {
        androidRecorder.CleanUpRecorder();
    }

    /// <summary>The recording file the recorder writes, in the persistent data folder.</summary>
    public string RecordingPath => Path.Combine(Runtime.Folders.Persistent, RecordingFileName);

    /// <summary>
    /// Prepares the recorder, first asking for the microphone if it is not yet allowed, so that the
    /// recording has the sound the user allows; <paramref name="ready"/> runs once the answer is in
    /// (at once when nothing needs asking). Refused, the recording goes on without sound.
    /// </summary>
    public void PrepareRecorder(Action? ready = null)
    {
        if (IsPermitted(Runtime, AndroidPermission.RECORD_AUDIO))
        {
            Prepare();
            ready?.Invoke();
            return;
        }
        void Refused()
        {
            if (!_toldNoMicrophone) ShowToast(Runtime, "Need microphone to record voice");
            _toldNoMicrophone = true;
            Prepare();
            ready?.Invoke();
        }
        RequestPermission(Runtime, AndroidPermission.RECORD_AUDIO, () => { Prepare(); ready?.Invoke(); }, Refused, Refused);
    }

    void Prepare()
    {
        androidRecorder.SetFileName(VIDEO_NAME);
        androidRecorder.PrepareRecorder();
    }

    public void StartRecording() => androidRecorder.StartRecording();

    public void StopRecording() => androidRecorder.StopRecording();

    /// <summary>The recorder's state, sent by the activity.</summary>
    public void VideoRecorderCallback(string message)
    {
        switch (message)
        {
            case "start_record":
                _log.LogInformation("The recorder started");
                break;
            case "stop_record":
                VideoRecordManager.Instance(Runtime)?.ShowVideoPlayer();
                Invoke(nameof(SaveVideoToGallery), 0.1f);
                break;
        }
    }

    public void OnAllow() => Answer(onAllowCallback);
    public void OnDeny() => Answer(onDenyCallback);
    public void OnDenyAndNeverAskAgain() => Answer(onDenyAndNeverAskAgainCallback);

    void Answer(Action? chosen)
    {
        onAllowCallback = onDenyCallback = onDenyAndNeverAskAgainCallback = null;
        chosen?.Invoke();
    }

    public static string GetPermissionStrr(AndroidPermission permission) => "android.permission." + permission;

    public static bool IsPermitted(Runtime runtime, AndroidPermission permission) => Current(runtime).androidRecorder.HasPermission(GetPermissionStrr(permission));

    /// <summary>Asks for a permission; a new request replaces the actions of one still unanswered.</summary>
    public static void RequestPermission(Runtime runtime, AndroidPermission permission, Action? onAllow, Action? onDeny, Action? onDenyAndNeverAskAgain)
    {
        var bridge = Current(runtime);
        bridge.onAllowCallback = onAllow;
        bridge.onDenyCallback = onDeny;
        bridge.onDenyAndNeverAskAgainCallback = onDenyAndNeverAskAgain;
        bridge.androidRecorder.RequestPermission(GetPermissionStrr(permission));
    }

    public static void ShowToast(Runtime runtime, string message)
    {
        var bridge = Current(runtime);
        if (runtime.Services.Get<IToasts>() is { } toasts) toasts.Show(message);
        else bridge._log.LogWarning("No toasts to show \"{Message}\"", message);
    }

    public static void RefreshGallery(Runtime runtime, string path) => Current(runtime).androidRecorder.RefreshGallery(path);

    static AndroidUtils Current(Runtime runtime) =>
        runtime.Services.Live<AndroidUtils>() ?? throw new InvalidOperationException("The activity bridge \"AndroidUtils\" has not been created.");

    /// <summary>Copies the finished recording into the gallery once writing there is permitted.</summary>
    public void SaveVideoToGallery()
    {
        if (IsPermitted(Runtime, AndroidPermission.WRITE_EXTERNAL_STORAGE))
        {
            StartRoutine(_SaveVideoToGallery());
            return;
        }
        RequestPermission(Runtime, AndroidPermission.WRITE_EXTERNAL_STORAGE,
            () => StartRoutine(_SaveVideoToGallery()),
            () => ShowToast(Runtime, "Need WRITE_EXTERNAL_STORAGE to save video"),
            () => ShowToast(Runtime, "Need WRITE_EXTERNAL_STORAGE to save video"));
    }

    IEnumerator _SaveVideoToGallery()
    {
        yield return null;
        var clock = Runtime.Services.Get<TimeProvider>() ?? TimeProvider.System;
        var name = GalleryFileName.For(clock.GetLocalNow().DateTime);
        var recording = RecordingPath;
        while (!File.Exists(recording)) yield return null;
        var copy = GalleryCopy.TryCopy(recording, androidRecorder.GalleryFolder, name, out var error);
        if (copy is null)
        {
            _log.LogError("The recording could not be copied to the gallery: {Error}", error);
            ShowToast(Runtime, "Could not save the video to the gallery: " + error);
            yield break;
        }
        yield return null;
        RefreshGallery(Runtime, copy);
        if (VideoRecordManager.Instance(Runtime) is { } manager)
        {
            manager.VideoPath = copy;
            manager.ShowVideoPlayer();
        }
    }
}
