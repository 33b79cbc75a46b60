using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.Drawing;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Media;

/// <summary>
/// The media controller of the shared drawing scene: it places media as the single-player controller does and
/// creates each new object on the other members too (<c>ImageMediaInAll</c>, <c>VideoMediaInAll</c>,
/// <c>SpawnInAll</c>), hands on the URL of an upload (<c>UplodedURlForimages</c>) and repeats the delete button
/// (<c>Destroythis</c>), all through the network view of its own scene object. Catalogue models are placed on the
/// tracked surface under the screen centre.
/// </summary>
public sealed class UploadMediaMultiplayer : UploadMedia
{
    /// <summary>The turn, in degrees about its own up axis, of a model placed on a surface, so that it faces the camera.</summary>
    public const float k_ModelRotation = 180f;
    public const string NoSurfaceText = "Point at a surface to place the model";

    /// <summary>The live controller of the shared scene; set when it is created, never cleared.</summary>
    public static new UploadMediaMultiplayer? Instance(Runtime runtime) => runtime.Services.Get<UploadMediaMultiplayer>();

    /// <summary>The image or video this device placed last: its upload names it.</summary>
    public string lastobjectname = "";
    /// <summary>Takes every picture received from another member.</summary>
    public Material? clientmat;

    int _placed;

    NetworkView? View => GetComponent<NetworkView>();
    RoomPlayer? Me => RoomService.Of(Runtime)?.Client.LocalPlayer;

    protected override void Awake()
    {
        base.Awake();
        Runtime.Services.Register(this);
    }

    /// <summary>Logs out and goes to the main menu, leaving the room: a logged-out user is no member.</summary>
    public override void OnClickLogoutYes()
    {
        if (RoomService.Of(Runtime)?.Client is { InRoom: true } client) client.LeaveRoom();
        SavedLogin.Remove(Runtime, LoginKey);
        Runtime.Scenes.Load(SceneNames.MainMenu);
    }

    protected override string NameFor(string kind) =>
        SharedMediaNames.For(base.NameFor(kind), Me is { } me ? SharedNodeNames.PrefixOf(me) : "", ++_placed);

    protected override void OnPlaced(SceneObject placed)
    {
        if (placed.GetComponent<MediaInstanceMultiplayer>() is not { } media) return;
        if (media.Label is { } label) label.Text = "";
        if (media.IsModel) return; // announced with the catalogue's index by SpawnSelectedModel
        lastobjectname = placed.Name;
        if (media._videoPlayer is null) SharedSceneCalls.PlaceImage.Send(View, CallTarget.Others, placed.Transform.Position, placed.Transform.LocalScale, placed.Name);
        else SharedSceneCalls.PlaceVideo.Send(View, CallTarget.Others, placed.Transform.Position, placed.Name);
    }

    protected override void OnUploaded(UploadMediaCallback reply)
    {
        base.OnUploaded(reply);
        SharedSceneCalls.MediaUploaded.Send(View, CallTarget.Others, UploadedMediaURL, lastobjectname);
    }

    /// <summary>Another member's video playing here is no load of this device's: nothing to say.</summary>
    public override void VideoReady(PlacedMedia placed)
    {
        if (placed is not MediaInstanceMultiplayer { Received: true }) base.VideoReady(placed);
    }

    /// <summary>A picked video that cannot be played goes again, on the others too, who made it when it was placed.</summary>
    public override void VideoFailed(PlacedMedia placed)
    {
        SharedSceneCalls.DestroySelected.Send(View, CallTarget.Others, placed.Name);
        SharedHistory.Of(Runtime)?.RemovedForGood(placed.Name);
        base.VideoFailed(placed);
    }

    public override void DeleteSelectedMedia()
    {
        if (SelectedObject is { IsDestroyed: false } selected) SharedSceneCalls.DestroySelected.Send(View, CallTarget.Others, selected.Name);
        base.DeleteSelectedMedia();
    }

    /// <summary>Places the catalogue's holder on the tracked surface under the screen centre, turned to face the camera.</summary>
    public override void SpawnSelectedModel(int ModelIndex)
    {
        if ((uint)ModelIndex >= (uint)Models.Length || Runtime.MainCamera is not { } cam || DownloadAndCacheManager.Live(Runtime) is not { } catalogue)
        {
            Log.LogError("Cannot place model holder {Index}: {Count} holders, or no camera or catalogue", ModelIndex, Models.Length);
            return;
        }
        var centre = new Vector2(Runtime.Screen.Width / 2, Runtime.Screen.Height / 2);
        var ar = Runtime.Services.Get<IArTracking>();
        if (ar is null || !ar.HitTest(centre, ArHitKinds.PlaneWithinBoundary | ArHitKinds.FeaturePointWithNormal, out var hit)
            || (hit.Plane is not null && Vector3.Dot(cam.Transform.Position - hit.Position, Vector3.Transform(Vector3.UnitY, hit.Rotation)) < 0))
        {
            Log.LogInformation("No tracked surface faces the camera under the screen centre; the model is not placed");
            SetLoading(NoSurfaceText);
            Invoke(nameof(ResetLoadingText), 1f);
            return;
        }
        var holder = Runtime.Instantiate(Models[ModelIndex]);
        holder.Transform.Position = hit.Position;
        holder.Transform.Rotation = hit.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, k_ModelRotation * MathF.PI / 180f);
        holder.Name = NameFor(PlacedKinds.Model);
        catalogue.LoadSavedPackage(holder.Transform);
        Placed(holder);
        SharedSceneCalls.PlaceModel.Send(View, CallTarget.Others, catalogue.SelectedModelIndex, hit.Position, holder.Name);
    }

    /// <summary>Another member placed an image: its copy shows the template's look until the upload arrives.</summary>
    [RemoteCallable]
    public void ImageMediaInAll(Vector3 position, Vector3 scale, string name)
    {
        if (!IsNew(SharedSceneCalls.PlaceImage, name)) return;
        if (ImageViewerTemplate is null)
        {
            Log.LogWarning("ImageMediaInAll dropped: no image template");
            return;
        }
        var o = Received(ImageViewerTemplate, position, name);
        o.Transform.LocalScale = scale;
    }

    /// <summary>Another member placed a video: its copy has no video until the upload arrives.</summary>
    [RemoteCallable]
    public void VideoMediaInAll(Vector3 position, string name)
    {
        if (!IsNew(SharedSceneCalls.PlaceVideo, name) || VideoPlayerTemplate is null) return;
        Received(VideoPlayerTemplate, position, name);
    }

    /// <summary>Another member uploaded the media of an object it placed: it is fetched from the room's back end and shown.</summary>
    [RemoteCallable]
    public void UplodedURlForimages(string URL, string ObjectName)
    {
        if (View?.LastSender is not { } sender) return;
        // The name was checked on arrival to be the sender's image or video.
        if (Runtime.Find(ObjectName)?.GetComponent<MediaInstanceMultiplayer>() is not { Received: true } media)
        {
            Log.LogWarning("UplodedURlForimages from {Sender} dropped: {Name} is no image or video that member placed here", sender, ReceivedMedia.Shorten(ObjectName));
            return;
        }
        if (!ReceivedMedia.MayFetch(Runtime, URL, nameof(UplodedURlForimages), sender)) return;
        media.ShowUploaded(URL, clientmat);
    }

    /// <summary>Another member placed a catalogue model: it is placed here too when this device has its package.</summary>
    [RemoteCallable]
    public void SpawnInAll(int index, Vector3 position, string name)
    {
        if (!IsNew(SharedSceneCalls.PlaceModel, name) || Models.Length == 0) return;
        if (DownloadAndCacheManager.Live(Runtime) is not { } catalogue || !catalogue.SetSelectedModelData(index))
        {
            Log.LogWarning("SpawnInAll dropped: the catalogue has no model {Index}", index);
            return;
        }
        if (!catalogue.IsPackageSaved(catalogue.ModelPackage_Name))
        {
            Log.LogInformation("Model {Model} placed by another member is not saved on this device; it is not shown", catalogue.ModelPackage_Name);
            return;
        }
        var holder = Received(Models[0], position, name);
        catalogue.LoadSavedPackage(holder.Transform);
    }

    /// <summary>Another member deleted the selected object with the upload panel's delete button.</summary>
    [RemoteCallable]
    public void Destroythis(string name)
    {
        if (Runtime.Find(name)?.GetComponent<MediaInstanceMultiplayer>() is not { } media)
        {
            Log.LogInformation("Destroythis for {Name} dropped: no placed object of that name here", ReceivedMedia.Shorten(name));
            return;
        }
        SharedPlacement.DeletedBy(View?.LastSender, media);
    }

    SceneObject Received(Template template, Vector3 position, string name)
    {
        var o = Runtime.Instantiate(template);
        if (o.GetComponent<MediaInstanceMultiplayer>() is { } media)
        {
            media.Received = true;
            if (media.Label is { } label) label.Text = "";
        }
        o.Transform.Position = position;
        o.Name = name;
        // The room's drawing kept on this device holds the others' media too.
        Keep(o, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), View?.LastSender?.Nickname ?? "");
        return o;
    }

    /// <summary>Whether a new object announced by the call's sender may be made here (its name and place were checked on arrival).</summary>
    bool IsNew(CallDeclaration call, string name)
    {
        if (View?.LastSender is not { } sender) return false;
        if (Runtime.Find(name) is null) return true;
        Log.LogWarning("{Call} from {Sender} dropped: an object {Name} exists already", call, sender, name);
        return false;
    }
}
