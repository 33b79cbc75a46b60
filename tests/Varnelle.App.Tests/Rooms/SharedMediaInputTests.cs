/*
 * Runs one app device, ann, against a live room server and back end while a bare room client, the
 * rogue, sends it hand-made media calls. The test uploads its media files first, brings both
 * members into one room and records ann's own image as a line of text. It then sends calls that
 * must have no effect, followed by three valid placements and media addresses that fail in
 * different ways. Waiting for the later effects lets frames run before the closing asserts compare
 * ann's state with what was recorded.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Varnelle.App.Accounts;
using Varnelle.App.Multiplayer;
using Varnelle.App.Platform.Rooms;
using Varnelle.App.Tests.Media;
using Varnelle.Rooms.Client;
using Varnelle.Rooms.Protocol;
using Varnelle.Rooms.Server;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests.Rooms;

/// <summary>What another member can send about placed media: a bad call changes nothing, bad media says so on its object.</summary>
public sealed class SharedMediaInputTests(SharedServer backend) : IClassFixture<SharedServer>, IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so `_rooms.Port` is read only after `Start`. The
    /// ticket key is the one the rogue's ticket is issued with below.
    /// </summary>
    readonly RoomServer _rooms = new(new RoomServerOptions { BindAddress = "127.0.0.1", Port = 0, TicketKey = RoomDevice.TicketKey }, NullLoggerFactory.Instance);
    readonly MediaFiles _files = new();

    /// <summary>Uploads a file as the app does and answers the URL the back end serves it at.</summary>
    string? _uploader;

    async Task<string> Uploaded(string path, string type)
    {
        using var form = new MultipartFormDataContent
        {
            { new StringContent(MediaUploadForm.TitleValue), MediaUploadForm.TitlePart },
            { new StringContent(MediaUploadForm.DefaultSharedAccountId), MediaUploadForm.UserPart },
        };
        var file = new ByteArrayContent(await File.ReadAllBytesAsync(path));
        file.Headers.ContentType = new MediaTypeHeaderValue(type);
        form.Add(file, MediaUploadForm.FilePart, "upload");
        // The session is opened on the first upload and reused for the later ones. The unique name
        // keeps it apart from other accounts on the shared back end.
        _uploader ??= await backend.Server.SessionAsync(Varnelle.Server.Tests.SharedServer.UniqueName("Sender"));
        using var reply = await backend.Server.PostWithSessionAsync(backend.Server.Endpoints.MEDIA_UPLOAD_URL, form, _uploader);
        reply.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["createdProduct"]!["image"]!;
    }

    [FfmpegFact]
    public async Task Bad_media_calls_from_another_member_are_dropped_and_bad_media_shows_as_not_available()
    {
        _rooms.Start();
        var pictureUrl = await Uploaded(_files.Png("p.png", 8, 8), "image/png");
        var clipPath = _files.Video("v.mp4", 32, 24);
        var videoUrl = await Uploaded(clipPath, "video/mp4");
        var truncated = Path.Combine(_files.Folder, "truncated.mp4"); // a video's opening and nothing more: it cannot be prepared
        // The upload itself must succeed, so the 64 bytes still go up as video/mp4 and the failure
        // comes later, on ann's device.
        File.WriteAllBytes(truncated, File.ReadAllBytes(clipPath)[..64]);
        var truncatedUrl = await Uploaded(truncated, "video/mp4");
        using var room = new Room(_rooms.Port, "ann");
        room[0].UseBackend(backend.Server);
        using var rogue = new RoomClient();
        // The rogue is not one of the room's devices, so its client is polled through this hook;
        // without it the waits on its connection and entry would not end.
        room.AlsoEachFrame = rogue.Poll;
        room.MakeJoinAndStart("open", beforeStart: () =>
        {
            rogue.Connect("127.0.0.1", _rooms.Port, RoomService.GameVersion, new RoomTickets(RoomDevice.TicketKey).Issue("rog", DateTimeOffset.UtcNow.AddMinutes(5)));
            room.Until(() => rogue.IsConnected, "the rogue connected");
            rogue.JoinRoom("open");
            room.Until(() => rogue.InRoom && room[0].Members == 2, "the rogue in the room");
        });
        var ann = room[0];
        ann.PickMedia(video: false, _files.Png("mine.png", 20, 10));
        room.Until(() => ann.Placed().Length == 1, "ann's own image");
        ann.Tap("CloseUploadPanelButton");
        // The whole line is kept, not just the name, so that a change to position, scale, turn,
        // label or picture shows in the final comparison.
        var mine = ann.Placed().Single();
        var own = mine.Split(" | ")[0];

        var media = ViewId.Named("MediaController");
        var green = ViewId.Named("GreenScreenManager");
        void Call(ViewId view, string method, params object[] args) => rogue.SendCall(view, method, CallTarget.Others, args);
        // Follows the pattern of names the app gives: kind, time, user, member number, then a
        // counter, as in "Image2019/07/04 03:25:09 rog2.1". With a well-formed name, a call is
        // wrong only in the argument under test.
        const string at = "2019/07/04 03:25:09 rog2.";
        Call(media, "ImageMediaInAll", new Vector3(float.NaN, 0, 0), Vector3.One, "Image" + at + "1");
        Call(media, "ImageMediaInAll", Vector3.Zero, new Vector3(0, 1, 1), "Image" + at + "1");
        Call(media, "ImageMediaInAll", Vector3.Zero, Vector3.One, own); // another member's name
        Call(media, "ImageMediaInAll", Vector3.Zero, Vector3.One, "DrawingManager");
        Call(media, "VideoMediaInAll", Vector3.Zero, "Image" + at + "1"); // the wrong kind
        Call(media, "SpawnInAll", 99, Vector3.Zero, "Model" + at + "1"); // no such model in the catalogue
        Call(media, "Destroythis", "DrawingManager"); // no placed object
        Call(media, "Destroythis", "Image" + at + "404");
        Call(media, "UplodedURlForimages", pictureUrl, own); // another member's object
        Call(green, "GenrateGreen", Vector3.Zero, "GreenScreenVideo" + at + "1", float.NaN, "0", "1", "0");
        // "red" stands where the neighbouring calls pass a number as text.
        Call(green, "GenrateGreen", Vector3.Zero, "GreenScreenVideo" + at + "1", 0.1f, "red", "1", "0");
        Call(green, "UplodedURlForGreenScreen", videoUrl, "GreenScreenVideo" + at + "9");
        // The next calls go through the view of ann's own image, so the target exists and only the
        // values or the named object are wrong.
        var mineView = ViewId.Named(own);
        Call(mineView, "PosChangeofthisObject", new Vector3(float.PositiveInfinity, 0, 0), own);
        Call(mineView, "OnScaleChanged_RPC", new Vector3(-1, 1, 1), own);
        Call(mineView, "OnRotationChanged_RPC", new Vector3(float.NaN, 0, 0), own);
        Call(mineView, "Deletethis", "DrawingManager"); // through one object's view, naming another
        Call(ViewId.Named("DrawingManager"), "Deletethis", "DrawingManager"); // no placed object's view
        Call(mineView, "PosChangeofthisObject", Vector3.Zero, "Image" + at + "404");

        // The rogue's own objects, then media for them that is not there, not what they are, or not from the room's back end.
        string picture = "Image" + at + "2", video = "Video" + at + "3", clip = "Video" + at + "4";
        Call(media, "ImageMediaInAll", new Vector3(0.2f, 0, -1), Vector3.One, picture);
        Call(media, "VideoMediaInAll", new Vector3(-0.2f, 0, -1), video);
        Call(media, "VideoMediaInAll", new Vector3(0, 0.2f, -1), clip);
        // Four is ann's image plus these three; the media calls below need their objects in place.
        room.Until(() => ann.Placed().Length == 4, "the rogue's three objects");
        Call(media, "UplodedURlForimages", "http://127.0.0.2:9/api/images/a.png", picture);
        Call(media, "UplodedURlForimages", "file:///etc/passwd", clip);
        Call(media, "UplodedURlForimages", RoomMediaUrlTo("0123456789abcdef0123456789abcdef.png"), picture); // 404
        Call(media, "UplodedURlForimages", truncatedUrl, video);
        // The two are picture and video. The clip, sent a file address, is not among them and
        // keeps its empty label.
        room.Until(() => ann.Placed().Count(l => l.Contains(ReceivedMedia.UnavailableText)) == 2, "both bad media said so");
        Call(media, "UplodedURlForimages", videoUrl, picture); // a video for a picture
        room.Until(() => Line(ann, picture).Contains(ReceivedMedia.UnavailableText) && ann.Placed().Count(l => l.Contains(ReceivedMedia.UnavailableText)) == 2, "the picture's second failure");
        room.Settle();

        Assert.Equal(mine, Line(ann, own));
        Assert.Contains("| \"\" |", Line(ann, clip)); // the refused file URL was never fetched
        // Still four, so no rejected placement added an object and no rejected delete removed one.
        Assert.Equal(4, ann.Placed().Length);
        Assert.True(ann.Shows("DrawingManager"));
        Assert.Equal(0, ann.Faults);

        rogue.LeaveRoom(); // gone before uploading: its objects stay as they are
        room.Until(() => ann.Members == 1, "the rogue gone");
        room.Settle();
        Assert.Equal(4, ann.Placed().Length);
        Assert.Equal(0, ann.Faults);
    }

    /// <summary>
    /// Points at the back end's own media path, so the address is acceptable and only the file is
    /// missing.
    /// </summary>
    string RoomMediaUrlTo(string name) => backend.Server.Started.UploadsUrl + BackendPaths.Media + "/" + name;

    /// <summary>
    /// The " |" after the name stops a name ending in 1 from matching one ending in 10. `Single`
    /// throws if the object is gone or doubled.
    /// </summary>
    static string Line(RoomDevice d, string name) => d.Placed().Single(l => l.StartsWith(name + " |", StringComparison.Ordinal));

    public void Dispose()
    {
        _rooms.Dispose();
        _files.Dispose();
    }
}
