using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Accounts;
using Varnelle.App.Drawing;
using Varnelle.App.Media;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.GreenScreen;

/// <summary>
/// The green-screen manager of the shared drawing scene: it places keyed videos as the single-player manager does,
/// offers each for upload, and creates it on the other members with its key colour and threshold
/// (<c>GenrateGreen</c>), hands on the URL of its upload (<c>UplodedURlForGreenScreen</c>) and repeats the upload
/// panel's delete button (<c>Destroythis</c>), all through the network view of its own scene object.
/// </summary>
public sealed class GreenScreenManagerMultiplayer : GreenScreenManager
{
    /// <summary>The live manager of the shared scene; set when it is created, never cleared.</summary>
    public static new GreenScreenManagerMultiplayer? Instance(Runtime runtime) => runtime.Services.Get<GreenScreenManagerMultiplayer>();

    /// <summary>The last upload's answer.</summary>
    public UploadMediaCallback? uploadgreenScreenInstance;
    /// <summary>Green-screen uploads are always videos.</summary>
    public string MediaType = PlacedKinds.Video;

    // The upload names the object this device placed last, not CurrentVideoplayer, which another member's may have taken.
    SceneObject? _ownLast;
    int _placed;

    NetworkView? View => GetComponent<NetworkView>();

    protected override void Awake()
    {
        base.Awake();
        Runtime.Services.Register(this);
    }

    /// <summary>The gallery button: the pick opens at once.</summary>
    public override void OpenVideoGallery() => pickvideo();

    public void pickvideo() => PickVideo();

    protected override string NameFor(string kind) =>
        SharedMediaNames.For(base.NameFor(kind), RoomService.Of(Runtime)?.Client.LocalPlayer is { } me ? SharedNodeNames.PrefixOf(me) : "", ++_placed);

    protected override void OnPlaced(SceneObject placed)
    {
        _ownLast = placed;
        if (placed.GetComponent<GreenScreenmediaInstanceMultiplayer>()?.Label is { } label) label.Text = "";
        ShowMediaUploadPanel();
        var key = templatemat!.GetColor(ChromaKeyProperties.KeyColor);
        var (red, green, blue) = WireColour.Write(key);
        SharedSceneCalls.PlaceGreenScreen.Send(View, CallTarget.Others, placed.Transform.Position, placed.Name, templatemat.GetFloat(ChromaKeyProperties.DChroma), red, green, blue);
    }

    protected override void OnUploaded(UploadMediaCallback reply)
    {
        uploadgreenScreenInstance = reply;
        if (_ownLast is { IsDestroyed: false } own) SharedSceneCalls.GreenScreenUploaded.Send(View, CallTarget.Others, UploadedMediaURL, own.Name);
    }

    public override void DeleteSelectedMedia()
    {
        if (SelectedObject is { IsDestroyed: false } selected) SharedSceneCalls.DestroySelected.Send(View, CallTarget.Others, selected.Name);
        base.DeleteSelectedMedia();
    }

    /// <summary>Another member placed a green-screen video: its copy is keyed alike and waits for the upload.</summary>
    [RemoteCallable]
    public void GenrateGreen(Vector3 position, string name, float threshold, string red, string green, string blue)
    {
        if (View?.LastSender is not { } sender) return;
        // Name, place and threshold were checked on arrival.
        string? problem = Runtime.Find(name) is not null ? $"an object {name} exists already"
            : !WireColour.TryRead(red, green, blue, out _) ? "the key colour is not three numbers"
            : videoplayer is null || Runtime.Shaders.Find(ShaderLibrary.ChromaKey) is null ? "there is no template or chroma-key shader"
            : null;
        if (problem is not null)
        {
            Log.LogWarning("GenrateGreen from {Sender} dropped: {Problem}", sender, problem);
            return;
        }
        WireColour.TryRead(red, green, blue, out var key);
        var material = new Material(Runtime.Shaders.Find(ShaderLibrary.ChromaKey)!) { Name = "GreenScreen", MainTexture = Invisible() };
        ChromaKeyProperties.SetDefaults(material);
        material.SetColor(ChromaKeyProperties.KeyColor, key);
        material.SetFloat(ChromaKeyProperties.DChroma, threshold);

        var o = Runtime.Instantiate(videoplayer!);
        CurrentVideoplayer = o;
        o.Transform.Position = position;
        if (Runtime.MainCamera is { } cam) o.Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
        var screen = o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).SceneObject : null;
        if (screen?.GetComponent<MeshRenderer>() is { } surface) surface.Material = material;
        o.Name = name;
        _video = screen?.GetComponent<Engine.Media.VideoPlayer>();
        if (o.GetComponent<GreenScreenmediaInstanceMultiplayer>() is { } media)
        {
            media.Shared.Received = true;
            if (media.Label is { } label) label.Text = "";
        }
        // The room's drawing kept on this device holds the others' green-screen videos too.
        Keep(o, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), View?.LastSender?.Nickname ?? "");
    }

    /// <summary>Another member uploaded the video of a green-screen object it placed: it is fetched from the room's back end and played.</summary>
    [RemoteCallable]
    public void UplodedURlForGreenScreen(string URL, string ObjectName)
    {
        if (View?.LastSender is not { } sender) return;
        if (Runtime.Find(ObjectName)?.GetComponent<GreenScreenmediaInstanceMultiplayer>() is not { } media || !media.Shared.Received)
        {
            Log.LogWarning("UplodedURlForGreenScreen from {Sender} dropped: {Name} is no green-screen video that member placed here", sender, ReceivedMedia.Shorten(ObjectName));
            return;
        }
        if (ReceivedMedia.MayFetch(Runtime, URL, nameof(UplodedURlForGreenScreen), sender)) media.ShowUploaded(URL);
    }

    /// <summary>Another member deleted a green-screen video with the upload panel's delete button.</summary>
    [RemoteCallable]
    public void Destroythis(string name)
    {
        if (Runtime.Find(name)?.GetComponent<GreenScreenmediaInstanceMultiplayer>() is not { } media)
        {
            Log.LogInformation("Destroythis for {Name} dropped: no green-screen video of that name here", ReceivedMedia.Shorten(name));
            return;
        }
        SharedPlacement.DeletedBy(View?.LastSender, media);
    }
}
