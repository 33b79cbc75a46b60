using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Catalogue;
using Varnelle.App.Drawing;
using Varnelle.App.Platform;
using Varnelle.App.Shell;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.App.Media;

/// <summary>
/// The media controller of the single-player drawing scene: swaps the drawing and media tool bars, runs
/// the logout confirmation, picks an image or a video from the gallery, loads it and places it 0.5 units
/// in front of the camera at the screen centre, places catalogue models, deletes the selection and
/// uploads media (the upload is the controllers' own, MediaController.Upload.cs).
/// </summary>
public partial class UploadMedia : MediaController, IMediaInputGates, IModelSpawner
{
    public const string SinglePlayerScene = SceneNames.SinglePlayer;
    public const string LoginKey = PersistedKeys.Login;
    public const string LogoutScene = SceneNames.Register;
    /// <summary>The pictures the gallery offers: PNG and the JPEG most photos are.</summary>
    public const string PickedImageTypes = "image/png,image/jpeg";
    public const string LoadingImageText = "Loading image...";
    public const string LoadingVideoText = "Loading video...";
    public const string SuccessText = "Success...";

    /// <summary>The live controller; set when it is created and never cleared.</summary>
    public static UploadMedia? Instance(Runtime runtime) => runtime.Services.Get<UploadMedia>();

    public SceneObject? DrawingUIPanel;
    public SceneObject? ObjectUIPanel;
    public SceneObject? LougoutPanel;
    public UploadMediaCallback? UploadMediaCallbackInstance;
    public UiText? Username;
    public Template? ImageViewerTemplate;
    public Template? VideoPlayerTemplate;
    public string MediaType = PlacedKinds.Video;
    public SceneObject? ModelPanel;
    public Template[] Models = [];

    protected override string LogCategory => "Media";
    protected override string LoadingText => MediaType == PlacedKinds.Image ? LoadingImageText : LoadingVideoText;

    protected override bool LoadedIsVideo => MediaType == PlacedKinds.Video;

    protected override void OnUploaded(UploadMediaCallback reply) => UploadMediaCallbackInstance = reply;

    SceneObject? IMediaInputGates.ObjectUIPanel => ObjectUIPanel;
    SceneObject? IMediaInputGates.LougoutPanel => LougoutPanel;
    bool IMediaInputGates.IsDraging => IsDraging;

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        Runtime.Services.Register<IMediaInputGates>(this);
        Runtime.Services.Register<IModelSpawner>(this);
        ShowDrawingUIPanel();
        // The main menu copies the saved login when it starts; a run that began in this scene has no menu yet.
        if (Username is not null)
            Username.Text = MainMenuManager.Instance(Runtime) is { } menu ? menu.UserName : Runtime.Store.GetString(LoginKey);
        if (url.Length == 0 && Runtime.Services.Get<VarnelleWebservices>() is { } endpoints) url = endpoints.MEDIA_UPLOAD_URL;
    }

    public void ShowObjectUIPanel()
    {
        ObjectUIPanel?.SetActive(true);
        DrawingUIPanel?.SetActive(false);
    }

    public void ShowDrawingUIPanel()
    {
        ObjectUIPanel?.SetActive(false);
        DrawingUIPanel?.SetActive(true);
    }

    public void OnClickLogoutButton() => LougoutPanel?.SetActive(true);

    public virtual void OnClickLogoutYes()
    {
        SavedLogin.Remove(Runtime, LoginKey);
        Runtime.Scenes.Load(LogoutScene);
    }

    public void OnClickLogoutNo() => LougoutPanel?.SetActive(false);

    public void OpenImageGallery()
    {
        MediaType = PlacedKinds.Image;
        Invoke(nameof(PickImage), 0.1f);
    }

    public void OpenVideoGallery()
    {
        MediaType = PlacedKinds.Video;
        Invoke(nameof(PickVideo), 0.1f);
    }

    public void OpenModelPenal() => ModelPanel?.SetActive(true);

    public void CloseModelPanel() => ModelPanel?.SetActive(false);

    public void PickImage()
    {
        if (Picker() is not { } picker) return;
        var permission = picker.PickImage(OnPicked, "Select a PNG or JPEG image", PickedImageTypes, 1024);
        Log.LogInformation("Gallery permission for an image pick: {Permission}", permission);
    }

    public void PickVideo()
    {
        if (Picker() is not { } picker) return;
        var permission = picker.PickVideo(OnPicked, "Select a video", "video/*");
        Log.LogInformation("Gallery permission for a video pick: {Permission}", permission);
    }

    IGalleryPicker? Picker()
    {
        var picker = Runtime.Services.Get<IGalleryPicker>();
        if (picker is null)
        {
            Log.LogError("No gallery picker is registered");
            OnPicked(null);
        }
        return picker;
    }

    protected override IEnumerator LoadMedia()
    {
        var request = MediaType == PlacedKinds.Image ? WebRequest.GetTexture(LocalMediaURL) : WebRequest.Get(LocalMediaURL);
        localMedia = request;
        Runtime.Web.Send(request);
        yield return request;

        // What is placed is read now: a later pick may have replaced the kind, the URL and the request meanwhile.
        var media = localMedia;
        if (media is not { Succeeded: true })
        {
            Log.LogWarning("Cannot load {Url}: {Error}", media?.Url, media?.Error);
            // A file that is there but is no picture, or a damaged one, is worth more than "Failed...".
            if (media is { Result: WebResult.DataProcessingError, Error: { } why })
                Runtime.Services.Get<IToasts>()?.Show($"{Path.GetFileName(MediaFileUrl.PathOf(media.Url))} cannot be shown: {why}.", ToastLength.Long);
            Fail();
            yield break;
        }
        if (Runtime.MainCamera is null)
        {
            Log.LogError("There is no camera to place the media in front of");
            Fail();
            yield break;
        }
        // A video has worked only once it is prepared (a truncated file fails then): until that, it keeps loading.
        if (MediaType == PlacedKinds.Image) Succeed();
        if (Runtime.Scenes.ActiveSceneName != SinglePlayerScene) ShowMediaUploadPanel();
        var ray = PlacementRayNow()!.Value;
        if (MediaType == PlacedKinds.Image) PlaceImage(media, ray);
        else PlaceVideo(ray);
    }

    /// <summary>Success is said for a video only now: a file that cannot be played fails while it is prepared.</summary>
    public override void VideoReady(PlacedMedia placed) => Succeed();

    void PlaceImage(WebRequest media, PlacementRay ray)
    {
        if (ImageViewerTemplate is null || media.Texture is not { } picture) { Fail(); return; }
        var o = Runtime.Instantiate(ImageViewerTemplate);
        if (o.GetComponentInChildren<MeshRenderer>()?.Material is { } material) material.MainTexture = picture;
        var scale = MediaAspect.ScaleFor(picture.Width, picture.Height);
        o.Transform.LocalScale = scale;
        if (o.GetComponent<MediaInstance>() is { } placed)
        {
            placed.LocalMediaURL = LocalMediaURL;
            placed.PlaceAlong(ray, new Vector2(scale.X, scale.Y));
        }
        o.Name = NameFor(PlacedKinds.Image);
        Placed(o);
    }

    void PlaceVideo(PlacementRay ray)
    {
        if (VideoPlayerTemplate is null) { Fail(); return; }
        var o = Runtime.Instantiate(VideoPlayerTemplate);
        // Its shape is known once prepared: until then it stands where a one-unit square would.
        if (o.GetComponent<MediaInstance>() is { } placed)
        {
            placed.PlaceAlong(ray, Vector2.One);
            if (placed._videoPlayer is { } player) player.Url = LocalMediaURL;
            placed.LocalMediaURL = LocalMediaURL;
            placed.RegisterVideoEvent();
            placed.PrepareVideo();
        }
        o.Name = NameFor(PlacedKinds.Video);
        Placed(o);
    }

    /// <summary>Places the catalogue's holder at the screen centre, keeping the template's rotation, and has the catalogue load the model into it.</summary>
    public virtual void SpawnSelectedModel(int ModelIndex)
    {
        if (ModelIndex < 0 || ModelIndex >= Models.Length || Runtime.MainCamera is null)
        {
            Log.LogError("Cannot place model holder {Index}: {Count} holders, camera {Camera}", ModelIndex, Models.Length, Runtime.MainCamera is null ? "missing" : "present");
            return;
        }
        var holder = Runtime.Instantiate(Models[ModelIndex]);
        // It stands back once the model is in it and its size is known.
        var ray = PlacementRay.Of(Runtime.MainCamera);
        holder.GetComponent<PlacedMedia>()?.PlaceAlong(ray, Vector2.One);
        holder.Name = NameFor(PlacedKinds.Model);
        if (DownloadAndCacheManager.Live(Runtime) is { } catalogue) catalogue.LoadSavedPackage(holder.Transform);
        else Log.LogWarning("No model catalogue runs to load a model into {Holder}", holder.Name);
        Placed(holder);
    }
}
