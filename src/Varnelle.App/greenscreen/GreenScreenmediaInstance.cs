using System.Numerics;
using Varnelle.App.Media;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// A placed green-screen video: it follows the finger half a unit in front of the camera while dragged,
/// keeping its turn, deletes itself on a double tap, and starts and takes the video's shape once the
/// video is prepared. It takes no part in the scale and rotate gestures.
/// </summary>
public sealed class GreenScreenmediaInstance : Component
{
    const float DoubleTapWindow = 1f;
    /// <summary>In the shared drawing scene the object's third child is a label saying the video is on its way.</summary>
    public const string SharedScene = "DuzadazizuMultiplayer";

    public VideoPlayer? _videoPlayer;
    public bool CanPositionChange;
    public float zOffset = 0.5f;
    public Vector3 MousePosition;
    public Camera? MainCam;
    public string LocalMediaURL = "";
    public bool CanCheckDoubleTap;
    public float Timer;
    public SceneObject? PlayButton;

    GreenScreenManager? Manager => GreenScreenManager.Instance(Runtime);

    protected override void Awake() => MainCam = Runtime.MainCamera;

    protected override void Update()
    {
        if (CanPositionChange && MainCam is { IsDestroyed: false } cam)
        {
            var finger = Runtime.Input.FirstFingerPosition;
            MousePosition = new Vector3(finger.X, finger.Y, zOffset);
            Transform.Position = cam.ScreenToWorldPoint(MousePosition);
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
        if (Runtime.Input.TouchCount == 0) return;
        CanPositionChange = true;
        if (Manager is { } manager) manager.IsDraging = true;
    }

    protected override void OnPointerUp()
    {
        if (Runtime.Input.TouchCount > 0)
        {
            CanPositionChange = false;
            if (Manager is { } manager) manager.IsDraging = false;
        }
        var t = Timer;
        CanCheckDoubleTap = true;
        if (!(t > 0 && t < DoubleTapWindow)) return;
        if (LocalMediaURL.Length > 0 && Manager is { } owner)
        {
            owner.LocalMediaURL = LocalMediaURL;
            owner.SelectedObject = SceneObject;
            owner.SelectedObjectName = Name;
            if (Runtime.Scenes.ActiveSceneName != GreenScreenManager.SinglePlayerScene)
            {
                CanCheckDoubleTap = false;
                return;
            }
        }
        Runtime.Destroy(SceneObject);
        if (Manager is { } m)
        {
            m.SelectedObject = null;
            m.SelectedObjectName = "";
        }
        CanCheckDoubleTap = false;
    }

    protected override void OnDestroy()
    {
        // Taken away mid-drag: the drag ends with it, so drawing is not held up.
        if (CanPositionChange && Manager is { } manager) manager.IsDraging = false;
    }

    /// <summary>Listens for the player's prepared notification (one more subscription per call) and for its failure.</summary>
    public void RegisterVideoEvent()
    {
        if (_videoPlayer is null) return;
        _videoPlayer.Prepared += PrepareCompleted;
        _videoPlayer.ErrorReceived += VideoError;
    }

    public void PrepareVideo() => _videoPlayer?.Prepare();

    public void PrepareCompleted(VideoPlayer vp)
    {
        vp.Play();
        if (Runtime.Scenes.ActiveSceneName == SharedScene
            && vp.Transform.Parent is { ChildCount: > 2 } root
            && root.GetChild(2).SceneObject.GetComponent<TextMesh3D>() is { } label)
            label.Text = "";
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
        Manager?.VideoFailed(this);
    }
}
