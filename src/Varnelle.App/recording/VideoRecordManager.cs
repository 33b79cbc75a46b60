using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;

namespace Varnelle.App.Recording;

/// <summary>
/// The record button of a drawing scene: a tap starts a screen recording after a short delay and
/// hides the scene's controls; a second tap or the time limit stops it and brings them back. When
/// the recorder reports the finished file, a preview plays it with a share button beside it.
/// </summary>
public sealed class VideoRecordManager : Component, IRecordingInputGates
{
    const float StartDelay = 0.1f;
    const float PreviewDelay = 0.1f;

    /// <summary>The controller of the current scene.</summary>
    public static VideoRecordManager? Instance(Runtime runtime) => runtime.Services.Get<VideoRecordManager>();

    public AndroidUtils? androidUtils;
    public bool IsRecording;
    public float RecordLength;
    public float MaxRecordLength = 45f;
    public Image? RecordSlider;
    public SceneObject? StopIcon;
    public SceneObject[] ObjectsToHide = [];
    public SceneObject? UserListPanel;
    public SceneObject? ScrollButton;
    public bool IsPanelInScreen;
    public bool IsScrollButtonEnabled;
    /// <summary>The preview panel; while it shows, the drawing controllers ignore drawing input.</summary>
    public SceneObject? VideoPlayerPanel { get; set; }
    public IPreviewVideo? _videoPlayer;
    public RawImage? VideoFrame;
    public UiText? PlayButtonText;
    /// <summary>Shows the name of the file the preview plays.</summary>
    public UiText? VideoNameText;
    /// <summary>The play/pause button's icon, which follows its caption: the scene names its two pictures.</summary>
    public Image? PlayButtonIcon;
    public string PlayIcon = "";
    public string PauseIcon = "";
    public string VideoPath = "";

    bool _starting;
    readonly HashSet<SceneObject> _shownBeforeRecording = [];
    ILogger _log = null!;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        Runtime.Services.Register<IRecordingInputGates>(this);
        _log = Runtime.LoggerFactory.CreateLogger("Recording");
    }

    protected override void Start()
    {
        androidUtils = AndroidUtils.Instance(Runtime);
        if (_videoPlayer is not null) _videoPlayer.PrepareCompleted += PrepareCompleted;
        VideoPath = Path.Combine(Runtime.Folders.Persistent, AndroidUtils.RecordingFileName);
    }

    protected override void OnDestroy()
    {
        if (_videoPlayer is not null) _videoPlayer.PrepareCompleted -= PrepareCompleted;
        // A recording must not outlive the button that stops it.
        if (IsRecording) androidUtils?.StopRecording();
    }

    public void RecordingButtonClicked()
    {
        if (IsRecording)
        {
            StopTheRecording();
            return;
        }
        if (_starting || androidUtils is null) return; // one recording at a time
        _starting = true;
        // The microphone is asked for when a recording first needs it, and the recording waits for the answer.
        androidUtils.PrepareRecorder(() => Invoke(nameof(BeginRecording), StartDelay));
    }

    void BeginRecording()
    {
        _starting = false;
        if (androidUtils is null) return;
        androidUtils.StartRecording();
        RecordLength = 0;
        IsRecording = true;
        StopIcon?.SetActive(true);
        HideUI();
    }

    public void StopTheRecording()
    {
        IsRecording = false;
        RecordLength = 0;
        if (RecordSlider is not null) RecordSlider.FillAmount = 0;
        StopIcon?.SetActive(false);
        ShowUI();
        androidUtils?.StopRecording();
    }

    protected override void Update()
    {
        if (IsRecording)
        {
            RecordLength += Runtime.Time.Delta;
            if (RecordSlider is not null) RecordSlider.FillAmount = RecordLength / MaxRecordLength;
            if (RecordLength >= MaxRecordLength) StopTheRecording();
        }
        ShowPlayerState();
    }

    void ShowPlayerState()
    {
        if (PlayButtonText is not null) PlayButtonText.Text = _videoPlayer?.IsPlaying == true ? "Pause" : "Play";
        if (PlayButtonIcon is not null) PlayButtonIcon.Icon = PlayButtonText?.Text == "Pause" ? PauseIcon : PlayIcon;
    }

    /// <summary>Takes the scene's controls off the screen, remembering which of them were showing.</summary>
    public void HideUI()
    {
        _shownBeforeRecording.Clear();
        foreach (var o in ControlsToHide())
        {
            if (o.ActiveSelf) _shownBeforeRecording.Add(o);
            o.SetActive(false);
        }
        IsPanelInScreen = UserListPanel is not null && _shownBeforeRecording.Contains(UserListPanel);
        IsScrollButtonEnabled = ScrollButton is not null && _shownBeforeRecording.Contains(ScrollButton);
    }

    /// <summary>Brings back exactly the controls that were showing when the recording started.</summary>
    public void ShowUI()
    {
        foreach (var o in _shownBeforeRecording)
            if (!o.IsDestroyed) o.SetActive(true);
        _shownBeforeRecording.Clear();
    }

    IEnumerable<SceneObject> ControlsToHide() =>
        ObjectsToHide.Append(UserListPanel).Append(ScrollButton).OfType<SceneObject>().Where(o => !o.IsDestroyed);

    /// <summary>Opens the preview shortly; the bridge calls it when a recording is finished and again after its gallery copy.</summary>
    public void ShowVideoPlayer() => Invoke(nameof(ShowVideoPlayerDelayed), PreviewDelay);

    void ShowVideoPlayerDelayed()
    {
        if (!File.Exists(VideoPath))
        {
            _log.LogWarning("No video at {Path} to preview", VideoPath);
            return;
        }
        // The scene's controls stay away while the preview is up, as during the recording: none shows above its dimmed screen.
        if (VideoPlayerPanel is { ActiveSelf: false } panel)
        {
            HideUI();
            panel.SetActive(true);
        }
        if (VideoNameText is not null) VideoNameText.Text = Path.GetFileName(VideoPath);
        if (_videoPlayer is null) return;
        _videoPlayer.Url = new Uri(VideoPath).AbsoluteUri;
        ShowPlayerState();
        _videoPlayer.Prepare();
    }

    void PrepareCompleted()
    {
        if (_videoPlayer is null) return;
        _videoPlayer.Play();
        if (PlayButtonText is not null) PlayButtonText.Text = "Pause";
        if (VideoFrame is not null) VideoFrame.Texture = _videoPlayer.Texture;
    }

    public void OnClickPlayButton()
    {
        if (_videoPlayer is null) return;
        if (_videoPlayer.IsPlaying)
        {
            if (PlayButtonText is not null) PlayButtonText.Text = "Play";
            _videoPlayer.Pause();
        }
        else
        {
            if (PlayButtonText is not null) PlayButtonText.Text = "Pause";
            _videoPlayer.Play();
        }
    }

    public void CloseVideoPlayerPanel()
    {
        _videoPlayer?.Pause();
        VideoPlayerPanel?.SetActive(false);
        ShowUI();
    }

    public void ShareVideo()
    {
        if (Runtime.Services.Get<IShareSheet>() is not { } sheet)
        {
            _log.LogWarning("No share sheet to share {Path}", VideoPath);
            return;
        }
        sheet.Share(new ShareRequest(VideoPath, "video/mp4", "Varnelle", "Video"));
    }
}
