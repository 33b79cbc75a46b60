/*
 * Uploads placed photos and videos through the media controller and checks both ends: what the
 * panel tells the user and what the server stores and serves. `SceneFor` builds the shared kind of
 * scene with a chosen back end and, if wanted, a session. Successful uploads go to the server that
 * the class shares, so stored files are compared as a difference and not as a total. Failures use
 * a port where nothing listens, a scene without a session, or `HeldAnswer`, which keeps the
 * request waiting so the state during an upload can be checked.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varnelle.App.Accounts;
using Varnelle.App.Media;
using Varnelle.Server.Storage;
using Varnelle.Server.Tests;

namespace Varnelle.App.Tests.Media;

/// <summary>Uploads from the media controller to the real back end, running in this process on loopback.</summary>
public sealed partial class MediaUploadTests(SharedServer shared) : IClassFixture<SharedServer>, IDisposable
{
    readonly MediaFiles _files = new();

    public void Dispose() => _files.Dispose();

    LoopbackServer Server => shared.Server;

    /// <summary>
    /// Filled by the first logged-in scene and reused by later ones in the same test. xUnit makes a
    /// new object for each test case, so it does not pass from one case to another.
    /// </summary>
    string? _session;

    /// <summary>A scene logged in as a user of this test's own, unless <paramref name="loggedIn"/> is false.</summary>
    MediaScene SceneFor(VarnelleWebservices endpoints, bool loggedIn = true)
    {
        var session = loggedIn ? _session ??= Server.SessionAsync(SharedServer.UniqueName("Maker")).GetAwaiter().GetResult() : null;
        return new(MediaScene.Shared, services: r =>
        {
            r.Services.Register(endpoints);
            // The session is stored before the scene loads, so the scene starts as logged in.
            // Without it the store holds no session and the upload is refused.
            if (session is not null) r.Store.SetString(Shell.PersistedKeys.RoomToken, session);
        });
    }

    long Stored() => Server.Services.GetRequiredService<MediaStore>().CountAsync().GetAwaiter().GetResult();

    /// <summary>
    /// One digit after the point is required: "Uploaded 7.5%" and "Uploaded 100.0%" match,
    /// "Uploaded 50%" does not.
    /// </summary>
    [GeneratedRegex(@"^Uploaded \d{1,3}\.\d%$")]
    private static partial Regex ProgressPattern();

    [FfmpegTheory]
    [InlineData(false, "image/png")]
    [InlineData(true, "video/mp4")]
    public async Task An_upload_shows_its_progress_and_success_and_the_returned_url_serves_the_file(bool video, string type)
    {
        using var scene = SceneFor(Server.Endpoints);
        var path = video ? _files.Video("clip.mp4", 32, 24) : _files.Png("photo.png", 12, 6);
        scene.Place(video, path);
        var media = scene.Media;
        Assert.True(media.MediaUploadPanel!.ActiveSelf); // offered outside the single-player scene
        Assert.False(media.CommonUIObject!.ActiveSelf);
        // Read before the upload, because other tests may have left files on the same server.
        var stored = Stored();

        scene.TapUi("UploadMediaButton");
        var texts = new List<string>();
        var uploading = false;
        scene.Until(() =>
        {
            texts.Add(media.UploadStatusText!.Text);
            // Once true it stays true, so an upload that was running in any polled frame is
            // remembered after it has ended.
            uploading |= media.IsUploading;
            return media.UploadStatusText.Text == UploadMedia.UploadSucceededText;
        }, "the upload succeeds");
        Assert.True(uploading);
        Assert.Contains(texts, t => ProgressPattern().IsMatch(t));
        Assert.False(media.IsUploading);
        Assert.False(media.MediaUploadPanel.ActiveSelf);
        Assert.True(media.UploadStatusScreen!.ActiveSelf);
        // The local address is emptied on success, which marks that nothing is waiting to be
        // uploaded. The second press below relies on it.
        Assert.Equal("", media.LocalMediaURL);
        Assert.StartsWith(Server.Started.UploadsUrl + "/api/images/", media.UploadedMediaURL);
        Assert.Equal(media.UploadedMediaURL, media.UploadMediaCallbackInstance!.createdProduct.image);
        Assert.Equal(stored + 1, Stored());

        var download = scene.Runtime.Web.Get(media.UploadedMediaURL);
        scene.Until(() => download.IsDone, "the download");
        Assert.True(download.Succeeded, download.Error);
        // The bytes are compared with the file on disk, so the server must return the upload
        // unchanged.
        Assert.Equal(File.ReadAllBytes(path), download.Bytes);
        using var head = await Server.Http.GetAsync(media.UploadedMediaURL);
        Assert.Equal(type, head.Content.Headers.ContentType!.MediaType);
        if (video)
        {
            // Another member plays the uploaded video straight from the returned address.
            var player = scene.Runtime.CreateObject("Remote").AddComponent<Engine.Media.VideoPlayer>(p => p.Url = media.UploadedMediaURL);
            player.Play();
            // Also ends on an error, so a video that cannot play fails at the next line with its
            // message and not by running out of time.
            scene.Until(() => player.Frame >= 0 || player.LastError is not null, "the uploaded video plays");
            Assert.Null(player.LastError);
            Assert.Equal((32, 24), (player.Width, player.Height));
        }

        // The success screen closes after two seconds and gives the common controls back.
        scene.Host.Seconds(2.05f);
        Assert.False(media.UploadStatusScreen.ActiveSelf);
        Assert.True(media.CommonUIObject.ActiveSelf);
        media.OnClickUploadMediaYes(); // nothing is left to upload
        scene.Host.Seconds(0.5f);
        Assert.False(media.UploadStatusScreen.ActiveSelf);
        Assert.Equal(stored + 1, Stored());
    }

    [Fact]
    public void A_double_tapped_object_uploads_its_own_file_not_the_one_loaded_last()
    {
        using var scene = SceneFor(Server.Endpoints);
        var firstFile = _files.Png("first.png", 4, 4);
        var first = scene.Place(video: false, firstFile);
        // The strip is placed last and nearer, so both the last loaded file and the front object
        // are the wrong answer for this test.
        scene.Pick(video: false, _files.Png("strip.png", 16, 1));
        scene.Until(() => scene.Placed.Count() == 2, "the second image");
        // Closed here so that the open panel found after the taps can only come from the double
        // tap.
        scene.Media.HideMediaUploadPenal();
        // Below the thin second picture, only the first one is under the finger.
        var at = scene.ScreenPointOf(first) - new System.Numerics.Vector2(0, 80);
        // The first picture is about 324 pixels high (60 % of 540), so 80 pixels from its centre
        // is still inside it. The strip has a sixteenth of that height, about 20 pixels, and is
        // missed.
        scene.Host.Tap(at);
        scene.Host.Seconds(0.3f);
        scene.Host.Tap(at);
        Assert.True(scene.Media.MediaUploadPanel!.ActiveSelf);
        Assert.Same(first, scene.Media.SelectedObject);
        Assert.Equal(MediaFileUrl.For(firstFile), scene.Media.LocalMediaURL);

        scene.Media.OnClickUploadMediaYes();
        scene.Until(() => scene.Media.UploadedMediaURL.Length > 0, "the upload");
        var download = scene.Runtime.Web.Get(scene.Media.UploadedMediaURL);
        scene.Until(() => download.IsDone, "the download");
        Assert.Equal(File.ReadAllBytes(firstFile), download.Bytes);
    }

    /// <summary>
    /// Each failure is paired with the text the user must see. Only the missing login has a text of
    /// its own.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "server down", UploadMedia.FailedText },
        { "not logged in", UploadMedia.LogInToUploadText },
        { "garbage answer", UploadMedia.FailedText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_upload_says_so_keeps_the_offer_open_and_unfreezes_the_objects(string failure, string shown)
    {
        // Null for the other failures, which `using` accepts. Declared before the scene, so the
        // listener closes after the scene is gone.
        using var garbage = failure == "garbage answer" ? new HeldAnswer("<html>not the record</html>") : null;
        var endpoints = failure switch
        {
            "server down" => new VarnelleWebservices(BackendAddress.FromUrls($"http://127.0.0.1:{ClosedPort()}", $"http://127.0.0.1:{ClosedPort()}")),
            "garbage answer" => new VarnelleWebservices(BackendAddress.FromUrls(garbage!.Url, garbage.Url)),
            _ => Server.Endpoints,
        };
        using var scene = SceneFor(endpoints, loggedIn: failure != "not logged in");
        var image = scene.Place(video: false, _files.Png("photo.png", 6, 6));
        // Kept for the check that a failed upload leaves the local address in place, so the open
        // offer still refers to the same file.
        var url = scene.Media.LocalMediaURL;
        var media = scene.Media;
        media.OnClickUploadMediaYes();

        if (garbage is not null)
        {
            // The server holds its answer: meanwhile the upload runs, shows progress, and the objects stay put.
            scene.Until(() => garbage.Received, "the request arrives");
            scene.Host.Frame();
            Assert.True(media.IsUploading);
            Assert.Matches(ProgressPattern(), media.UploadStatusText!.Text);
            // The drag would move the picture at any other time. During an upload its position
            // must stay exactly equal.
            var before = image.Transform.Position;
            scene.Host.Drag(scene.ScreenPointOf(image), new System.Numerics.Vector2(50, 50), steps: 3);
            Assert.Equal(before, image.Transform.Position);
            // Only now does the server answer, so the checks above cannot come too late.
            garbage.Release();
        }
        scene.Until(() => media.UploadStatusText!.Text == shown, "the failure shows");
        Assert.False(media.IsUploading);
        Assert.True(media.MediaUploadPanel!.ActiveSelf);
        Assert.Equal(url, media.LocalMediaURL);
        Assert.Equal("", media.UploadedMediaURL);
        // A failure stays on screen for four seconds, twice as long as a success.
        scene.Host.Seconds(4.05f);
        Assert.False(media.UploadStatusScreen!.ActiveSelf);
        Assert.Empty(scene.Runtime.Faults);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped before the number is
    /// returned, so a connection to it finds nobody listening.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A loopback endpoint that answers 200 with a body that is not the upload record, once released.</summary>
    sealed class HeldAnswer : IDisposable
    {
        readonly HttpListener _listener = new();
        /// <summary>
        /// Starts at zero, so the answer waits for `Release`. A release that comes before the wait
        /// is counted and not lost.
        /// </summary>
        readonly SemaphoreSlim _release = new(0);
        /// <summary>
        /// Written by the background task and read by the test's thread, hence volatile.
        /// </summary>
        volatile bool _received;

        public HeldAnswer(string body)
        {
            // The listener's prefix needs a definite number, so a free port is found first.
            var port = ClosedPort();
            Url = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(Url + "/");
            _listener.Start();
            _ = Task.Run(async () =>
            {
                var ctx = await _listener.GetContextAsync();
                // The scene's own catalogue request is no upload: it is turned away, and the upload awaited.
                while (ctx.Request.HttpMethod != "POST")
                {
                    ctx.Response.StatusCode = 404;
                    ctx.Response.Close();
                    ctx = await _listener.GetContextAsync();
                }
                // The whole body is read before the request counts as received, so the sender has
                // handed over its file and is waiting only for the answer.
                await ctx.Request.InputStream.CopyToAsync(Stream.Null);
                _received = true;
                // After 30 seconds the answer is sent even without a release, so a test that
                // stopped early does not hold this task for good.
                await _release.WaitAsync(TimeSpan.FromSeconds(30));
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.StatusCode = 200;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            });
        }

        public string Url { get; }
        public bool Received => _received;
        public void Release() => _release.Release();
        public void Dispose() => _listener.Close();
    }
}
