using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.Engine.Rendering;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;

namespace Varnelle.App.Media;

/// <summary>
/// What a placed object of the shared scene repeats on the other members, through its own network view (named
/// as the object, so alike on every device): its moves, scales and turns, each at most <see cref="CallsPerSecond"/>
/// times a second with the latest value and the last one always sent, and its deletion. It also checks what the
/// others send about the object before anything changes.
/// </summary>
public sealed class SharedPlacement(PlacedMedia media, bool scalesAndTurns = true)
{
    /// <summary>Enough for the other screens to follow a drag smoothly, far under the room service's limit.</summary>
    public const int CallsPerSecond = 30;

    readonly LatestValuePacer _position = new(CallsPerSecond), _scale = new(CallsPerSecond), _turn = new(CallsPerSecond);

    NetworkView? View => media.GetComponent<NetworkView>();

    /// <summary>Made on this device for another member's object: its media, if any, comes from the back end.</summary>
    public bool Received { get; set; }

    /// <summary>Where another member's media, once fetched, is kept on this device (a saved drawing names it).</summary>
    public string? KeptFile { get; set; }
    double Now => media.Runtime.Time.SinceStart;

    public void Moved() => _position.Changed();
    // An object that repeats only its moves (a green-screen video) has no scale or turn for the others.
    public void Scaled()
    {
        if (scalesAndTurns) _scale.Changed();
    }

    public void Turned()
    {
        if (scalesAndTurns) _turn.Changed();
    }

    /// <summary>Sends what changed and may go now; <paramref name="final"/> sends every change at once (a drag's end).</summary>
    public void Send(bool final = false)
    {
        var t = media.Transform;
        if (_position.Take(Now, final)) SharedSceneCalls.Move.Send(View, CallTarget.Others, t.Position, media.Name);
        if (_scale.Take(Now, final)) SharedSceneCalls.Resize.Send(View, CallTarget.Others, t.LocalScale, media.Name);
        if (_turn.Take(Now, final)) SharedSceneCalls.Turn.Send(View, CallTarget.Others, t.LocalEulerAngles, media.Name);
    }

    public void Deleted() => SharedSceneCalls.Delete.Send(View, CallTarget.Others, media.Name);

    /// <summary>Undo or redo put the object back: its pose goes to the others at once (a green-screen video has only moves to repeat).</summary>
    public void PoseRestored()
    {
        Moved();
        if (scalesAndTurns)
        {
            Scaled();
            Turned();
        }
        Send(final: true);
    }

    /// <summary>Whether a call about <paramref name="name"/> is about this object (its values were checked on arrival); a refusal is logged.</summary>
    public bool Accepts(CallDeclaration call, string name)
    {
        if (name == media.Name) return true;
        media.Runtime.Log.LogWarning("{Call} for {Object} dropped: it names {Name}", call, media.Name, ReceivedMedia.Shorten(name));
        return false;
    }

    /// <summary>Another member deleted the object: it goes here too (kept hidden while that member can undo it), and so does this device's upload offer for it.</summary>
    public void DeleteHere(string name)
    {
        if (Accepts(SharedSceneCalls.Delete, name)) DeletedBy(View?.LastSender, media);
    }

    /// <summary>A delete another member sent: hidden for that member's undo in a room, destroyed where there is no shared history.</summary>
    public static void DeletedBy(RoomPlayer? member, PlacedMedia placed)
    {
        if (member is not null && SharedHistory.Of(placed.Runtime) is { } history) history.HideFor(member, placed);
        else
        {
            placed.Deselect();
            placed.Runtime.Destroy(placed.SceneObject);
        }
    }

    /// <summary>
    /// Fetches another member's uploaded video from the room's back end, keeps it in a file and prepares it there;
    /// the object plays it and empties <paramref name="label"/> once it is prepared.
    /// </summary>
    public IEnumerator FetchVideo(string url, TextMesh3D? label) => ReceivedMedia.Download(media.Runtime, url, picture: false, label, request =>
    {
        if (!request.Succeeded || media.IsDestroyed || media._videoPlayer is not { } player) return;
        if (ReceivedMedia.Keep(media.Runtime, url, request.Bytes) is not { } file)
        {
            ShowUnavailable(label);
            return;
        }
        KeptFile = file;
        if (label is not null) label.Text = ReceivedMedia.PreparingText;
        player.Url = file;
        media.LocalMediaURL = url;
        media.RegisterVideoEvent();
        media.PrepareVideo();
    });

    public static void ShowUnavailable(TextMesh3D? label)
    {
        if (label is { IsDestroyed: false }) label.Text = ReceivedMedia.UnavailableText;
    }

    /// <summary>The label child at <paramref name="index"/> that tells a receiving member how the media's download goes.</summary>
    public static TextMesh3D? Label(PlacedMedia media, int index) =>
        media.Transform.ChildCount > index ? media.Transform.GetChild(index).SceneObject.GetComponent<TextMesh3D>() : null;
}
