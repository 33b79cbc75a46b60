using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Platform;
using Varnelle.Engine;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Engine.Timing;
using Varnelle.Engine.UI;
using Varnelle.Engine.Web;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// The green-screen manager of the single-player drawing scene: the user picks a video, sees it on a
/// panel through a keyed preview, touches the preview to take the key colour from the video itself,
/// tunes the keying strength with a slider, and closes the panel, which places the keyed video half a
/// unit in front of the camera. The placed object's own behaviour is <see cref="GreenScreenmediaInstance"/>.
/// </summary>
public partial class GreenScreenManager : MediaController, IGreenScreenInputGates
{
    public const string LoadingVideoText = "Loading video...";
    /// <summary>
    /// The keying threshold at the slider's far end. A lit green screen's green is gone at about two thirds of it, and
    /// beyond it a subject's own colours start to go grey and see-through, so the slider spans the useful range.
    /// </summary>
    public const float MaxThreshold = 0.15f;

    /// <summary>
    /// The threshold the strength slider sets: it grows with the cube of the slider, so the small thresholds that
    /// clear an even, pure-green background (its noise lies within about a tenth of <see cref="MaxThreshold"/>)
    /// take up the slider's first half instead of its first tenth, and the far end still reaches a lit screen's.
    /// </summary>
    public static float ThresholdAt(float slider) => MaxThreshold * MathF.Pow(Math.Clamp(slider, 0, 1), 3);

    /// <summary>The live manager; set when it is created and never cleared.</summary>
    public static GreenScreenManager? Instance(Runtime runtime) => runtime.Services.Get<GreenScreenManager>();

    public Template? videoplayer;
    public SceneObject? scrollbarObj;
    public VideoPlayer? _video;
    public VideoPlayer? _VideoPreview;
    public RawImage? videplayerFrame;
    public Slider? valueAlpha;
    public SceneObject? videopnl;
    public Image? selectedcolor;
    /// <summary>The line the video is placed along, fixed when the pick starts: a camera that moves meanwhile does not move it.</summary>
    PlacementRay _placementRay;
    public Material? templatemat;
    public SceneObject? CurrentVideoplayer;

    /// <summary>A load whose preview has neither played nor failed yet.</summary>
    bool _previewPending;

    protected override string LogCategory => "GreenScreen";
    protected override string LoadingText => LoadingVideoText;

    bool IGreenScreenInputGates.IsDraging => IsDraging;

    bool PanelShown => videopnl is { IsDestroyed: false, ActiveInHierarchy: true };

    protected override void Awake()
    {
        Runtime.Services.Register(this);
        Runtime.Services.Register<IGreenScreenInputGates>(this);
    }

    protected override void Update()
    {
        if (!PanelShown || !Runtime.Input.FirstFingerPressed) return;
        var at = Runtime.Input.FirstFingerPosition;
        if (InsidePickBand(at.Y, Runtime.Screen.Height) && OnPreviewPicture(at)) StartRoutine(Getcol());
    }

    /// <summary>The band of the screen, by height, in which a touch takes a colour: for 2400 pixels, 720 &lt; y &lt; 1680.</summary>
    public static bool InsidePickBand(float y, int screenHeight) =>
        y > screenHeight / 2 - screenHeight / 4 + screenHeight / 20 && y < screenHeight / 2 + screenHeight / 4 - screenHeight / 20;

    /// <summary>
    /// Only a touch on the video's own picture, once it shows a frame, takes a colour: the panel around it
    /// and the black picture of a video not yet playing are not the video's background.
    /// </summary>
    bool OnPreviewPicture(Vector2 at) =>
        _VideoPreview is { Frame: >= 0 } && videplayerFrame is { IsActiveAndEnabled: true } frame && PictureFit.Of(frame) is { } picture && picture.Contains(at);

    public virtual void OpenVideoGallery() => Invoke(nameof(PickVideo), 0.1f);

    public void PickVideo()
    {
        if (PlacementRayNow() is not { } ray)
        {
            Log.LogError("There is no camera to place the green-screen video in front of");
            Fail();
            return;
        }
        _placementRay = ray;
        if (Runtime.Services.Get<IGalleryPicker>() is not { } picker)
        {
            Log.LogError("No gallery picker is registered");
            Fail();
            return;
        }
        var permission = picker.PickVideo(OnPicked, "Select a video", "video/*");
        Log.LogInformation("Gallery permission for a green-screen video pick: {Permission}", permission);
    }

    protected override IEnumerator LoadMedia()
    {
        var request = WebRequest.Get(LocalMediaURL);
        localMedia = request;
        Runtime.Web.Send(request);
        yield return request;

        // A later pick may have replaced the request meanwhile; what opens is the latest.
        if (localMedia is not { Succeeded: true } loaded)
        {
            Log.LogWarning("Cannot load {Url}: {Error}", localMedia?.Url, localMedia?.Error);
            Fail();
            yield break;
        }
        if (Runtime.Shaders.Find(ShaderLibrary.ChromaKey) is not { } shader || videplayerFrame is null || _VideoPreview is null || videopnl is null)
        {
            Log.LogError("The green-screen panel cannot show {Url}: the chroma-key shader or the panel is missing", loaded.Url);
            Fail();
            yield break;
        }
        templatemat = new Material(shader) { Name = "GreenScreen", MainTexture = Invisible() };
        ChromaKeyProperties.SetDefaults(templatemat);

        videplayerFrame.Material = templatemat;
        videplayerFrame.Texture = null;
        _VideoPreview.Url = LocalMediaURL;
        if (valueAlpha is not null) valueAlpha.Value = 0;
        scrollbarObj?.SetActive(false);
        if (selectedcolor is not null) selectedcolor.Color = ChromaKeyProperties.DefaultKeyColor;
        SetLoading("");
        CancelInvoke(nameof(ResetLoadingText));
        _previewPending = true;
        var wasShown = PanelShown;
        videopnl.SetActive(true);
        // A panel already open (a second load over it) does not start its player by becoming visible.
        if (wasShown) _VideoPreview.Play();
        RegisterVideoEvent4preview();
    }

    /// <summary>Listens for the preview player's prepared notification and its failure, once each.</summary>
    public void RegisterVideoEvent4preview()
    {
        if (_VideoPreview is not { } preview) return;
        preview.Prepared -= PrepareCompletedpreview;
        preview.Prepared += PrepareCompletedpreview;
        preview.ErrorReceived -= PreviewFailed;
        preview.ErrorReceived += PreviewFailed;
        // The same file picked again: the player is still prepared and will not say so again.
        if (preview.IsPrepared) PrepareCompletedpreview(preview);
    }

    public void PrepareCompletedpreview(VideoPlayer vp)
    {
        _previewPending = false;
        if (videplayerFrame is not null) videplayerFrame.Texture = vp.Texture;
    }

    /// <summary>A picked file that is no playable video: the panel closes again and nothing can be placed from it.</summary>
    void PreviewFailed(VideoPlayer vp, string error)
    {
        if (!_previewPending || vp.IsPrepared) return;
        _previewPending = false;
        Log.LogWarning("The green-screen video {Url} cannot be played: {Error}", LocalMediaURL, error);
        videopnl?.SetActive(false);
        Fail();
    }

    /// <summary>The touch's colour, once this frame is drawn, becomes the key colour.</summary>
    IEnumerator Getcol()
    {
        yield return WaitForEndOfFrame.Instance;
        var at = Runtime.Input.FirstFingerPosition;
        if (Runtime.ScreenReader?.ReadPixel((int)at.X, (int)at.Y) is not { } read) yield break;
        var colour = read.WithAlpha(1);
        if (selectedcolor is not null) selectedcolor.Color = colour;
        videplayerFrame?.Material?.SetColor(ChromaKeyProperties.KeyColor, colour);
        scrollbarObj?.SetActive(true);
    }

    public void valuechange()
    {
        if (valueAlpha is not null) videplayerFrame?.Material?.SetFloat(ChromaKeyProperties.DChroma, ThresholdAt(valueAlpha.Value));
    }

    /// <summary>
    /// Closes the panel and places the keyed video. A video whose preview is not ready yet (still
    /// loading, or never) is not placed: the panel only closes.
    /// </summary>
    public void Closedpnl()
    {
        var ready = templatemat is not null && _VideoPreview is { IsPrepared: true } && !_previewPending;
        videopnl?.SetActive(false);
        if (!ready || videoplayer is null) return;

        var o = Runtime.Instantiate(videoplayer);
        CurrentVideoplayer = o;
        // Its shape is known once prepared: until then it stands where a one-unit square would.
        o.GetComponent<PlacedMedia>()?.PlaceAlong(_placementRay, Vector2.One);
        // Turned once to face the camera; from then on it keeps its turn, also while dragged.
        if (Runtime.MainCamera is { } cam) o.Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
        o.Name = NameFor(PlacedKinds.GreenScreenVideo);
        var screen = o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).SceneObject : null;
        if (screen?.GetComponent<MeshRenderer>() is { } surface) surface.Material = templatemat;
        _video = screen?.GetComponent<VideoPlayer>();
        if (o.GetComponent<GreenScreenmediaInstance>() is { } placed)
        {
            if (placed._videoPlayer is { } player) player.Url = LocalMediaURL;
            placed.LocalMediaURL = LocalMediaURL;
            placed.RegisterVideoEvent();
            placed.PrepareVideo();
        }
        Placed(o);
    }

    /// <summary>A placed video that could not be prepared after all: it is taken away again.</summary>
    public override void VideoFailed(PlacedMedia placed)
    {
        if (CurrentVideoplayer == placed.SceneObject) CurrentVideoplayer = null;
        base.VideoFailed(placed);
    }

    /// <summary>What a placed object shows until its own player has a picture: nothing.</summary>
    protected static Texture Invisible() => new(1, 1, [0, 0, 0, 0]);
}
