using System.Numerics;
using Varnelle.App.Drawing;
using Varnelle.App.History;
using Varnelle.App.Shell;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// What every placed picture, video, model holder and green-screen video does by itself: it follows the
/// finger <see cref="zOffset"/> in front of the camera once the finger moves, holds still under two fingers
/// (the pinch and twist act on it), deletes itself on a double tap (two taps, short and nearly still), and
/// a video starts playing and takes its own shape once prepared. The classes that extend it keep only what
/// differs; a shared scene's twin overrides the hooks (<see cref="OnMoved"/>, <see cref="OnDeleted"/>,
/// <see cref="OnScaleChanged"/>, <see cref="OnRotationChanged"/>) to repeat each change on the other screens.
/// </summary>
public abstract class PlacedMedia : Component, IReplicatesTransform, IRepeatsPose
{
    const float DoubleTapWindow = 1f;
    /// <summary>A touch that lifts sooner than this, having moved less than <see cref="TapSlop"/> pixels with no second finger, is a tap.</summary>
    const float TapDuration = 0.5f;
    /// <summary>How far a finger may wander and still tap; beyond it the touch is a drag and the object follows.</summary>
    const float TapSlop = 12f;

    public VideoPlayer? _videoPlayer;
    public bool CanPositionChange;
    public float zOffset = 0.5f;
    public Vector3 MousePosition;
    public Camera? MainCam;
    public string LocalMediaURL = "";
    public bool CanCheckDoubleTap;
    public float Timer;
    public SceneObject? PlayButton;
    /// <summary>
    /// Set on a video opened from a saved drawing, and on another member's object once that member resized it (a
    /// latecomer's media arrives after the pinches it replays): it keeps that size when its media comes, not its shape's.
    /// </summary>
    public bool KeepsSavedSize;
    /// <summary>Where the object stood when the finger went down, so letting go can be undone.</summary>
    Pose _poseAtTouch;
    /// <summary>The line the object was placed along, until the user first touches it: a video stands back along it once its size is known.</summary>
    PlacementRay? _placedAlong;
    ViewBox _placedBox;
    /// <summary>The touch on the object now: where it went down, how long it has lasted, whether it can still be a tap.</summary>
    bool _touched, _stillATap;
    Vector2 _touchStart;
    float _touchTime;

    /// <summary>The file a saved drawing keeps for this object: the picked file, or none.</summary>
    public virtual string? SavedFile => MediaFileUrl.PathOf(LocalMediaURL);

    /// <summary>The scene's controller that placed this object: it holds the selection and the dragging flag.</summary>
    protected abstract MediaController? Owner { get; }

    /// <summary>While set (an upload is running) the object neither moves nor answers touches.</summary>
    protected virtual bool Held => false;

    /// <summary>Whether the object turns toward the camera as it is dragged.</summary>
    protected virtual bool FacesCameraWhileDragged => false;

    protected override void Awake() => MainCam = Runtime.MainCamera;

    /// <summary>What repeats this object on the other members of a room: the shared scene's twins give one, an object of the single-player scene none.</summary>
    protected virtual SharedPlacement? Replication => null;

    protected override void Update()
    {
        FollowFinger();
        Replication?.Send();
    }

    void FollowFinger()
    {
        if (Held) return;
        if (_touched) FollowTouch();
        if (CanPositionChange && MainCam is { IsDestroyed: false } cam)
        {
            var finger = Runtime.Input.FirstFingerPosition;
            MousePosition = new Vector3(finger.X, finger.Y, zOffset);
            var world = cam.ScreenToWorldPoint(MousePosition);
            if (FacesCameraWhileDragged) FaceCamera();
            Transform.Position = world;
            OnMoved();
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
        // A replay is read-only: what it shows cannot be moved or deleted meanwhile.
        if (Held || Runtime.Input.TouchCount == 0 || Drawing.DrawingReplay.Instance(Runtime) is { IsPlaying: true }) return;
        _touched = _stillATap = true;
        _placedAlong = null;
        _touchStart = Runtime.Input.FirstFingerPosition;
        _touchTime = 0;
        _poseAtTouch = Pose.Of(Transform);
        if (Owner is { } owner) owner.IsDraging = true;
        OnTouched();
    }

    protected override void OnPointerUp()
    {
        Replication?.Send(final: true);
        if (Held) return;
        var tap = _touched && _stillATap && _touchTime < TapDuration;
        _touched = false;
        if (Runtime.Input.TouchCount > 0)
        {
            CanPositionChange = false;
            if (Owner is { } owner) owner.IsDraging = false;
            PlacedObjectSteps.Moved(SceneObject, _poseAtTouch);
        }
        if (!tap)
        {
            // A drag's, pinch's or twist's release is no tap, and the next tap starts afresh.
            CanCheckDoubleTap = false;
            Timer = 0;
            return;
        }
        var t = Timer;
        CanCheckDoubleTap = true;
        if (!(t > 0 && t < DoubleTapWindow)) return;
        if (LocalMediaURL.Length > 0 && Owner is { } selecting)
        {
            selecting.LocalMediaURL = LocalMediaURL;
            selecting.SelectedObject = SceneObject;
            selecting.SelectedObjectName = Name;
            if (Runtime.Scenes.ActiveSceneName != SceneNames.SinglePlayer)
            {
                OfferUpload();
                CanCheckDoubleTap = false;
                return;
            }
        }
        if (!PlacedObjectSteps.Deleted(SceneObject)) Runtime.Destroy(SceneObject);
        OnDeleted();
        if (Owner is { } m)
        {
            m.SelectedObject = null;
            m.SelectedObjectName = "";
        }
        CanCheckDoubleTap = false;
    }

    /// <summary>
    /// Judges the touch on the object as it goes: a second finger makes it a pinch or twist, which leaves the
    /// object where it stands; a finger that wanders past <see cref="TapSlop"/> starts the drag. Until then the
    /// object stays put, so a tap never moves it.
    /// </summary>
    void FollowTouch()
    {
        _touchTime += Runtime.Time.Delta;
        if (Runtime.Input.TouchCount > 1)
        {
            _stillATap = false;
            CanPositionChange = false;
            return;
        }
        if (!_stillATap || Vector2.Distance(Runtime.Input.FirstFingerPosition, _touchStart) <= TapSlop) return;
        _stillATap = false;
        CanPositionChange = true;
        // The drag keeps the object at the depth it stands at, under the finger.
        if (MainCam is { IsDestroyed: false } cam) zOffset = cam.WorldToScreenPoint(Transform.Position).Z;
    }

    /// <summary>
    /// Stands the new object on <paramref name="ray"/> where its front takes its share of the view, its middle
    /// on the line of sight.
    /// </summary>
    public void PlaceAlong(PlacementRay ray, ViewBox box)
    {
        _placedAlong = ray;
        _placedBox = box;
        var at = ray.At(DistanceFor(ray, box)) - box.Centre;
        Transform.Position = Owner?.ClearOfPlaced(at, SceneObject) ?? at;
    }

    float DistanceFor(PlacementRay ray, ViewBox box) => ray.DistanceFor(InView(box.Size)) + box.Depth / 2;

    /// <summary>
    /// What the view must hold of an object of <paramref name="size"/>: the object, and a video's play button
    /// below it, with as much again above, as the object stands centred on its placement ray.
    /// </summary>
    Vector2 InView(Vector2 size)
    {
        if (PlayButton is not { IsDestroyed: false } button) return size;
        var reach = MathF.Abs(button.Transform.LocalPosition.Y) + button.Transform.LocalScale.Y / 2;
        return new Vector2(size.X, size.Y * MathF.Max(1, 2 * reach));
    }

    /// <summary>Its size is known now (a video prepared, a model loaded): an object not touched since it was placed stands back to fit it.</summary>
    public void StandBack(ViewBox box)
    {
        if (_placedAlong is not { } ray) return;
        if (MathF.Abs(DistanceFor(ray, box) - DistanceFor(ray, _placedBox)) < 1e-4f && Vector3.Distance(box.Centre, _placedBox.Centre) < 1e-4f) return;
        PlaceAlong(ray, box);
        OnMoved();
    }

    protected override void OnDestroy()
    {
        // Taken away mid-drag (a failed video, the delete button): the drag ends with it, so drawing is not held up.
        if (_touched && Owner is { } owner) owner.IsDraging = false;
    }

    /// <summary>The object goes from view (another member deleted it): this device's selection of it goes too.</summary>
    public void Deselect() => Owner?.Deselect(SceneObject);

    /// <summary>Listens for the player's prepared notification (one more subscription per call) and for its failure.</summary>
    public void RegisterVideoEvent()
    {
        if (_videoPlayer is null) return;
        _videoPlayer.Prepared += PrepareCompleted;
        _videoPlayer.ErrorReceived += VideoError;
    }

    public virtual void PrepareVideo() => _videoPlayer?.Prepare();

    /// <summary>A saved drawing's video comes back: it plays <paramref name="file"/> of the data folder at the size it was saved with.</summary>
    public void RestoreVideo(string file)
    {
        var url = MediaFileUrl.For(file);
        if (_videoPlayer is { } player) player.Url = url;
        LocalMediaURL = url;
        KeepsSavedSize = true;
        RegisterVideoEvent();
        PrepareVideo();
    }

    public virtual void PrepareCompleted(VideoPlayer vp)
    {
        Owner?.VideoReady(this);
        vp.Play();
        var scale = MediaAspect.ScaleFor(vp.Width, vp.Height);
        if (!KeepsSavedSize) Transform.LocalScale = scale;
        if (PlayButton is not null)
        {
            // The button sits in the squeezed frame of its parent; halving its long side keeps it about square.
            var b = PlayButton.Transform.LocalScale;
            PlayButton.Transform.LocalScale = scale.X == 1 ? new Vector3(b.X * 0.5f, b.Y, b.Z) : new Vector3(b.X, b.Y * 0.5f, b.Z);
        }
        if (!KeepsSavedSize) StandBack(new Vector2(scale.X, scale.Y));
    }

    void VideoError(VideoPlayer vp, string error)
    {
        if (vp.IsPrepared || IsDestroyed) return; // a failure after a good start leaves the object, stopped
        OnVideoFailed(error);
    }

    /// <summary>The video could not be prepared: a picked video is taken away again and its load counts as failed.</summary>
    protected virtual void OnVideoFailed(string error) => Owner?.VideoFailed(this);

    /// <summary>A finger went down on the object (not during an upload).</summary>
    protected virtual void OnTouched() { }

    /// <summary>A double tap outside the single-player scene on an object with a media file: it is offered for upload instead of deleted.</summary>
    protected virtual void OfferUpload() { }

    /// <summary>The object followed the finger to a new position this frame.</summary>
    protected virtual void OnMoved() => Replication?.Moved();

    /// <summary>A double tap deleted the object; it goes at the end of this frame.</summary>
    protected virtual void OnDeleted() => Replication?.Deleted();

    /// <summary>Undo or redo put the object back; in a room the others are told where it stands (<see cref="IRepeatsPose"/>).</summary>
    public virtual void PoseRestored() => Replication?.PoseRestored();

    /// <summary>The scale gesture changed the object's scale (called in the shared scene only).</summary>
    public virtual void OnScaleChanged() => Replication?.Scaled();

    /// <summary>The rotate gesture turned the object (called in the shared scene only).</summary>
    public virtual void OnRotationChanged() => Replication?.Turned();

    protected void FaceCamera()
    {
        if (MainCam is { IsDestroyed: false } cam) Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
