using Varnelle.Engine.Scene;

namespace Varnelle.App.Media;

/// <summary>
/// A placed image, video or catalogue-model holder: besides what every placed object does, it faces the
/// camera, holds still while an upload runs, hands itself to the scale and rotate gestures when touched,
/// and makes itself the media controller's selection when it is placed.
/// </summary>
public class MediaInstance : PlacedMedia
{
    /// <summary>Set on catalogue-model holders: they never turn toward the camera by themselves.</summary>
    public bool IsModel;
    /// <summary>Placed again from a saved drawing: it keeps the turn it was saved with instead of facing the camera.</summary>
    public bool KeepsSavedTurn;

    protected UploadMedia? Media => UploadMedia.Instance(Runtime);
    protected override MediaController? Owner => Media;
    protected override bool Held => Media?.IsUploading == true;
    protected override bool FacesCameraWhileDragged => !IsModel;

    protected override void Start()
    {
        if (!IsModel && !KeepsSavedTurn) FaceCamera();
        if (Media is { } media)
        {
            media.SelectedObject = SceneObject;
            media.SelectedObjectName = Name;
        }
    }

    protected override void OnTouched() => GestureHandlerLink.Find(Runtime)?.SetTouchedObject(SceneObject);

    protected override void OfferUpload() => Media?.ShowMediaUploadPanel();

    public override void PrepareVideo()
    {
        FaceCamera();
        base.PrepareVideo();
    }
}
