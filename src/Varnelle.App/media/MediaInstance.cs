using System.Numerics;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// A placed image, video or catalogue-model holder: it faces the camera, follows the finger 0.5 units
/// in front of it while dragged, hands itself to the scale and rotate gestures when touched, deletes
/// itself on a double tap, and a video starts playing and takes its own shape once prepared.
/// </summary>
public sealed class MediaInstance : Component
{
    const float DoubleTapWindow = 1f;

    public VideoPlayer? _videoPlayer;
    public bool CanPositionChange;
    public float zOffset = 0.5f;
    public Vector3 MousePosition;
    public Camera? MainCam;
    public string LocalMediaURL = "";
    public bool CanCheckDoubleTap;
    public float Timer;
    public SceneObject? PlayButton;
    /// <summary>Set on catalogue-model holders: they never turn toward the camera by themselves.</summary>
    public bool IsModel;

    UploadMedia? Media => UploadMedia.Instance(Runtime);
    bool Uploading => Media?.IsUploading == true;

    protected override void Awake() => MainCam = Runtime.MainCamera;

    protected override void Start()
    {
        if (!IsModel) FaceCamera();
        if (Media is { } media)
        {
            media.SelectedObject = SceneObject;
            media.SelectedObjectName = Name;
        }
    }

    protected override void Update()
    {
        if (Uploading) return;
        if (CanPositionChange && MainCam is { IsDestroyed: false } cam)
        {
            var finger = Runtime.Input.FirstFingerPosition;
            MousePosition = new Vector3(finger.X, finger.Y, zOffset);
            var world = cam.ScreenToWorldPoint(MousePosition);
            if (!IsModel) FaceCamera();
            Transform.Position = world;
        }
        if (CanCheckDoubleTap)
        {
            Timer += Runtime.Time.Delta;
            if (Timer > DoubleTapWindow)
            {
                CanCheckDoubleTap = false;
                Timer = 0;
            }
        }
        if (!CanCheckDoubleTap) Timer = 0;
    }

    protected override void OnPointerDown()
    {
        if (Uploading || Runtime.Input.TouchCount == 0) return;
        CanPositionChange = true;
        if (Media is { } media) media.IsDraging = true;
        GestureHandlerLink.Find(Runtime)?.SetTouchedObject(SceneObject);
    }

    protected override void OnPointerUp()
    {
        if (Uploading) return;
        if (Runtime.Input.TouchCount > 0)
        {
            CanPositionChange = false;
            if (Media is { } media) media.IsDraging = false;
        }
        var t = Timer;
        CanCheckDoubleTap = true;
        if (!(t > 0 && t < DoubleTapWindow)) return;
        if (LocalMediaURL.Length > 0 && Media is { } owner)
        {
            owner.LocalMediaURL = LocalMediaURL;
            owner.SelectedObject = SceneObject;
            owner.SelectedObjectName = Name;
            if (Runtime.Scenes.ActiveSceneName != UploadMedia.SinglePlayerScene)
            {
                owner.ShowMediaUploadPanel();
                CanCheckDoubleTap = false;
                return;
            }
        }
        Runtime.Destroy(SceneObject);
        if (Media is { } m)
        {
            m.SelectedObject = null;
            m.SelectedObjectName = "";
        }
        CanCheckDoubleTap = false;
    }

    protected override void OnDestroy()
    {
        // Taken away mid-drag (a failed video, the delete button): the drag ends with it, so drawing is not held up.
        if (CanPositionChange && Media is { } media) media.IsDraging = false;
    }

    /// <summary>Listens for the player's prepared notification (one more subscription per call) and for its failure.</summary>
    public void RegisterVideoEvent()
    {
        if (_videoPlayer is null) return;
        _videoPlayer.Prepared += PrepareCompleted;
        _videoPlayer.ErrorReceived += VideoError;
    }

    public void PrepareVideo()
    {
        FaceCamera();
        _videoPlayer?.Prepare();
    }

    public void PrepareCompleted(VideoPlayer vp)
    {
        vp.Play();
        var scale = MediaAspect.ScaleFor(vp.Width, vp.Height);
        Transform.LocalScale = scale;
        if (PlayButton is null) return;
        // The button sits in the squeezed frame of its parent; halving its long side keeps it about square.
        var b = PlayButton.Transform.LocalScale;
        PlayButton.Transform.LocalScale = scale.X == 1 ? new Vector3(b.X * 0.5f, b.Y, b.Z) : new Vector3(b.X, b.Y * 0.5f, b.Z);
    }

    void VideoError(VideoPlayer vp, string error)
    {
        if (vp.IsPrepared || IsDestroyed) return; // a failure after a good start leaves the object, stopped
        Media?.VideoFailed(this);
    }

    /// <summary>Kept for the shared scene's twin, which repeats scale and rotation changes; nothing to do here.</summary>
    public void OnScaleChanged() { }

    public void OnRotationChanged() { }

    void FaceCamera()
    {
        if (MainCam is { IsDestroyed: false } cam) Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
