using System.Numerics;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Engine.Scene;

namespace Varnelle.App.Drawing;

/// <summary>
/// Scales the placed object that was touched last with a pinch and turns it about its own up axis
/// with a twist, anywhere on the screen, until another object is touched.
/// </summary>
public sealed class ObjectScaleAndRotateManager : Component, Varnelle.App.Catalogue.IObjectGestureHandler
{
    const float DegreesPerRadian = 57.29578f;

    public SceneObject? SelectedObject;
    /// <summary>In the shared scene only: the selected object's replicating component.</summary>
    public IReplicatesTransform? MediaInstanceMultiplayerInstance;

    PinchGesture? scaleGesture;
    TwistGesture? rotateGesture;

    bool InSharedScene => Runtime.Scenes.ActiveSceneName == SceneNames.Multiplayer;

    protected override void Awake() => Runtime.Services.Register<Varnelle.App.Catalogue.IObjectGestureHandler>(this);

    protected override void Start()
    {
        var dispatcher = GestureDispatcher.For(Runtime);
        scaleGesture = new PinchGesture();
        scaleGesture.Updated += ScaleGestureCallback;
        dispatcher.Add(scaleGesture);
        rotateGesture = new TwistGesture();
        rotateGesture.Updated += RotateGestureCallback;
        dispatcher.Add(rotateGesture);
        scaleGesture.AllowRunningWith(rotateGesture);
    }

    protected override void OnDestroy()
    {
        // The dispatcher outlives the scene; gestures of a gone scene must stop acting.
        var dispatcher = Runtime.Services.Get<GestureDispatcher>();
        if (scaleGesture is not null) dispatcher?.Remove(scaleGesture);
        if (rotateGesture is not null) dispatcher?.Remove(rotateGesture);
    }

    /// <summary>Called by a placed object when a finger goes down on it.</summary>
    public void SetTouchedObject(SceneObject? Model)
    {
        SelectedObject = Model;
        if (InSharedScene) MediaInstanceMultiplayerInstance = Model?.GetComponent<IReplicatesTransform>();
    }

    /// <summary>The selected object while it shows: a deleted one is only hidden (undo can bring it back) and takes no gesture.</summary>
    SceneObject? Target => SelectedObject is { IsDestroyed: false, ActiveInHierarchy: true } o ? o : null;

    void ScaleGestureCallback(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || Target is not { } target) return;
        target.Transform.LocalScale *= scaleGesture!.ScaleFactor;
        if (InSharedScene) MediaInstanceMultiplayerInstance?.OnScaleChanged();
    }

    void RotateGestureCallback(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || Target is not { } target) return;
        var degrees = rotateGesture!.AngleChange * DegreesPerRadian;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        target.Transform.LocalRotation *= turn;
        if (InSharedScene) MediaInstanceMultiplayerInstance?.OnRotationChanged();
    }
}
