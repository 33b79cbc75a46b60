using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.Engine.Media;
using Varnelle.Engine.Rendering;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Media;

/// <summary>
/// A placed image, video or model holder of the shared scene: it behaves as in the single-player scene and
/// repeats on the other members, by its own network view, its drags (<c>PosChangeofthisObject</c>), pinches
/// (<c>OnScaleChanged_RPC</c>), twists (<c>OnRotationChanged_RPC</c>) and a double tap that deletes it
/// (<c>Deletethis</c>). A copy made for another member's object shows that member's upload once it arrives.
/// </summary>
public sealed class MediaInstanceMultiplayer : MediaInstance
{
    SharedPlacement? _shared;
    SharedPlacement Shared => _shared ??= new SharedPlacement(this);

    /// <summary>The label that tells how another member's media is coming: the image's second child, the video's third.</summary>
    public TextMesh3D? Label => IsModel ? null : SharedPlacement.Label(this, _videoPlayer is null ? 1 : 2);

    public override string? SavedFile => Shared.KeptFile ?? base.SavedFile;

    protected override SharedPlacement Replication => Shared;

    public override void PrepareCompleted(VideoPlayer vp)
    {
        if (Label is { } label) label.Text = "";
        base.PrepareCompleted(vp);
    }

    /// <summary>A video of another member that cannot be played stays, saying so; only this device's own pick is taken away.</summary>
    protected override void OnVideoFailed(string error)
    {
        if (Received) SharedPlacement.ShowUnavailable(Label);
        else base.OnVideoFailed(error);
    }

    /// <summary>Made here for another member's object (its media, if any, comes from the back end).</summary>
    public bool Received { get => Shared.Received; internal set => Shared.Received = value; }

    /// <summary>Fetches the media another member uploaded for this object from the room's back end and shows it.</summary>
    internal void ShowUploaded(string url, Material? clientmat) => StartRoutine(_videoPlayer is null ? FetchPicture(url, clientmat) : Shared.FetchVideo(url, Label));

    IEnumerator FetchPicture(string url, Material? clientmat) => ReceivedMedia.Download(Runtime, url, picture: true, Label, request =>
    {
        if (!request.Succeeded || IsDestroyed) return;
        if (request.Texture is not { } picture)
        {
            Runtime.Log.LogWarning("Received media {Url} for {Object} is not a picture", ReceivedMedia.Shorten(url), Name);
            SharedPlacement.ShowUnavailable(Label);
            return;
        }
        Shared.KeptFile = ReceivedMedia.Keep(Runtime, url, request.Bytes);
        if (clientmat is not null) clientmat.MainTexture = picture;
        if (Label is { } label) label.Text = "";
        if (GetComponentInChildren<MeshRenderer>()?.Material is { } material) material.MainTexture = picture;
        // A latecomer's picture arrives after the log's pinches: the size a member gave it stays.
        if (!KeepsSavedSize) Transform.LocalScale = MediaAspect.ScaleFor(picture.Width, picture.Height);
    });

    [RemoteCallable]
    public void PosChangeofthisObject(Vector3 pos, string ObjectName)
    {
        if (Shared.Accepts(SharedSceneCalls.Move, ObjectName)) Transform.Position = pos;
    }

    [RemoteCallable]
    public void OnScaleChanged_RPC(Vector3 scale, string ObjectName)
    {
        if (!Shared.Accepts(SharedSceneCalls.Resize, ObjectName)) return;
        Transform.LocalScale = scale;
        KeepsSavedSize = true;
    }

    [RemoteCallable]
    public void OnRotationChanged_RPC(Vector3 angles, string ObjectName)
    {
        if (Shared.Accepts(SharedSceneCalls.Turn, ObjectName)) Transform.LocalEulerAngles = angles;
    }

    [RemoteCallable]
    public void Deletethis(string ObjectName) => Shared.DeleteHere(ObjectName);
}
