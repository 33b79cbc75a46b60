/*
 * Drives the media upload endpoint over loopback HTTP and checks the reply, the stored row and the
 * files on disk. Tests that need only default settings share one server through the class fixture;
 * those that change settings or capture logs start their own. Media stored on the shared server
 * stays there between tests, so those tests compare counts taken before and after the request
 * instead of expecting fixed totals. AppForm builds the request, and both UploadAsync overloads
 * end in the static one, which posts it with a session token and parses the reply.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Imaging;
using Varnelle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Varnelle.Server.Tests;

/// <summary>Uploads of the app's form on the upload listener, by a logged-in user, and their downloads.</summary>
public sealed class MediaUploadTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;
    /// <summary>
    /// xUnit creates a new instance for each test case, so this cached token lives for one case
    /// only; it is filled by the first SessionAsync call.
    /// </summary>
    string? session;

    /// <summary>A session of a user of this test's own, so that one test's uploads count against no other's quota.</summary>
    async Task<string> SessionAsync() => session ??= await Server.SessionAsync(SharedServer.UniqueName("Up"));

    /// <summary>
    /// Two RGBA pixels, one red and one blue: 2 x 1 x 4 = 8 bytes of input to the encoder.
    /// </summary>
    static readonly byte[] Png = PngEncoder.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
    /// <summary>
    /// Just the start of an MP4: a size field, the box type "ftyp" and the brand "mp42", then
    /// filler. It cannot be played, but it is enough for the server to accept it and serve it back
    /// as video/mp4.
    /// </summary>
    static readonly byte[] Mp4 = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2', 0, 0, 0, 0, 1, 2, 3, 4];

    /// <summary>The form exactly as the app builds it.</summary>
    static MultipartFormDataContent AppForm(string user, byte[] media, bool video)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(MediaUploadForm.TitleValue), MediaUploadForm.TitlePart);
        form.Add(new StringContent(user), MediaUploadForm.UserPart);
        var file = new ByteArrayContent(media);
        // ByteArrayContent sets no content type of its own, so the part would otherwise go out
        // without one.
        file.Headers.ContentType = new MediaTypeHeaderValue(video ? MediaUploadForm.VideoContentType : MediaUploadForm.ImageContentType);
        form.Add(file, MediaUploadForm.FilePart, video ? MediaUploadForm.VideoFileName : MediaUploadForm.ImageFileName);
        return form;
    }

    /// <summary>
    /// Uploads to the shared server as this test's own user; without a url the static overload
    /// picks that server's upload endpoint.
    /// </summary>
    async Task<(HttpStatusCode Status, UploadMediaCallback? Reply)> UploadAsync(HttpContent content, string? url = null) =>
        await UploadAsync(Server, content, await SessionAsync(), url);

    /// <summary>
    /// Takes the server and token explicitly, so tests can pass a server of their own, a bad token
    /// or, with null, no session. Callers that expect a refusal use only Status, because a refusal
    /// need not carry an UploadMediaCallback.
    /// </summary>
    static async Task<(HttpStatusCode Status, UploadMediaCallback? Reply)> UploadAsync(LoopbackServer server, HttpContent content, string? token, string? url = null)
    {
        using var response = await server.PostWithSessionAsync(url ?? server.Endpoints.MEDIA_UPLOAD_URL, content, token);
        BackendJson.TryRead<UploadMediaCallback>(await response.Content.ReadAsStringAsync(), out var reply);
        // Checked here so that every test that meets a 429 or 507 also checks the header. A
        // missing header, or one given as a date, leaves Delta null; the comparison is then false
        // and the assertion fails.
        if (response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.InsufficientStorage)
            Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "no Retry-After");
        return (response.StatusCode, reply);
    }

    /// <summary>
    /// Counts the rows of all uploaders on the shared server. xUnit runs the tests of one class one
    /// after another, so a difference between two calls belongs to the test that made them.
    /// </summary>
    long StoredCount() => Server.Services.GetRequiredService<MediaStore>().CountAsync().GetAwaiter().GetResult();

    /// <summary>
    /// A missing folder counts as zero files, so the helper also works before the first upload has
    /// been stored.
    /// </summary>
    int MediaFiles() => Directory.Exists(Path.Combine(Server.DataDir, "media")) ? Directory.GetFiles(Path.Combine(Server.DataDir, "media")).Length : 0;

    [Theory]
    [InlineData(false, "image/png")]
    [InlineData(true, "video/mp4")]
    public async Task An_upload_is_served_back_at_the_url_of_the_reply(bool video, string contentType)
    {
        var media = video ? Mp4 : Png;
        var (status, reply) = await UploadAsync(AppForm(MediaUploadForm.DefaultSharedAccountId, media, video));
        Assert.Equal(HttpStatusCode.Created, status);
        // The returned address must lie on the uploads listener, since the main listener does not
        // answer upload requests.
        Assert.StartsWith(Server.Started.UploadsUrl + "/api/images/", reply!.createdProduct.image);
        Assert.DoesNotContain("MyMedia", reply.createdProduct.image);

        using var download = await Server.Http.GetAsync(reply.createdProduct.image);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(contentType, download.Content.Headers.ContentType!.MediaType);
        // Byte for byte: the server may not re-encode or trim what it stores.
        Assert.Equal(media, await download.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each row pairs a label, which the test's switch turns into a token, with the expected
    /// status. The last label has no case there: its token stays valid, and only the user id in the
    /// form differs from the session's user.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Uploaders => new()
    {
        { "no session", HttpStatusCode.Unauthorized },
        { "forged token", HttpStatusCode.Unauthorized },
        { "logged out", HttpStatusCode.Unauthorized },
        { "another account's id in the form", HttpStatusCode.Created },
    };

    [Theory]
    [MemberData(nameof(Uploaders))]
    public async Task The_session_decides_whose_upload_it_is(string who, HttpStatusCode expected)
    {
        var name = SharedServer.UniqueName("Uma");
        var token = await Server.SessionAsync(name);
        switch (who)
        {
            case "no session":
                token = null;
                break;
            case "forged token":
                // Random bytes that no login ever issued, so the token is present but matches no
                // session.
                token = Accounts.SecretCodes.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
                break;
            // The variable keeps its value after the logout, so the upload presents a token that
            // was good a moment earlier and must now be refused.
            case "logged out":
                (await Server.PostWithSessionAsync(Server.Endpoints.LOGOUT_API, new StringContent("{}", Encoding.UTF8, "application/json"), token)).Dispose();
                break;
        }
        var before = StoredCount();
        var (status, reply) = await UploadAsync(Server, AppForm(MediaUploadForm.DefaultSharedAccountId, Png, false), token);
        Assert.Equal(expected, status);
        // An accepted upload adds exactly one row; a refused one adds none.
        Assert.Equal(before + (expected == HttpStatusCode.Created ? 1 : 0), StoredCount());
        if (expected == HttpStatusCode.Created)
        {
            // The last path segment of the returned address is the key of the row:
            // ".../api/images/abc.png" gives "abc.png".
            var row = await Server.Services.GetRequiredService<MediaStore>().FindAsync(reply!.createdProduct.image.Split('/')[^1]);
            // The form named the shared account, yet the row must carry the session's user name.
            Assert.Equal(name, row!.Uploader);
        }
    }

    [Theory]
    [InlineData("files per hour")]
    [InlineData("bytes per day")]
    [InlineData("disk floor")]
    public async Task Uploads_past_the_quota_or_the_disk_floor_are_refused_with_retry_after(string limit)
    {
        // Each case tightens one limit and leaves the other two too loose to matter. No disk has
        // long.MaxValue bytes free, so the disk floor refuses even the first upload.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
        {
            ["Uploads:FilesPerHour"] = limit == "files per hour" ? "2" : "100",
            ["Uploads:BytesPerDay"] = limit == "bytes per day" ? "25000" : "100000000",
            ["Uploads:MinFreeBytes"] = limit == "disk floor" ? long.MaxValue.ToString() : "0",
        });
        var token = await server.SessionAsync("Quinn");
        // A valid PNG padded with zeros to 10,000 bytes, so it still starts as an image. Under the
        // limit of 25,000 bytes, two uploads make 20,000 and pass, while a third would make
        // 30,000.
        var picture = new byte[10_000];
        Png.CopyTo(picture, 0);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
            statuses.Add((await UploadAsync(server, AppForm("Quinn", picture, false), token)).Status);
        // A full disk is the server's condition and gives 507; a spent quota is the user's and
        // gives 429.
        var refused = limit == "disk floor" ? HttpStatusCode.InsufficientStorage : HttpStatusCode.TooManyRequests;
        // The order counts: the first two uploads must pass and the third must be the one refused.
        Assert.Equal(limit == "disk floor" ? [refused, refused, refused] : [HttpStatusCode.Created, HttpStatusCode.Created, refused], statuses);
        // Another account has a quota of its own.
        if (limit != "disk floor")
            Assert.Equal(HttpStatusCode.Created, (await UploadAsync(server, AppForm("Rory", Png, false), await server.SessionAsync("Rory"))).Status);
    }

    [Fact]
    public async Task A_server_configured_for_anonymous_uploads_takes_them_under_the_shared_account()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Uploads:AllowAnonymous"] = "true" });
        // The null token sends no session, which a server with default settings answers with 401,
        // as the "no session" case above shows.
        var (status, reply) = await UploadAsync(server, AppForm(MediaUploadForm.DefaultSharedAccountId, Png, false), null);
        Assert.Equal(HttpStatusCode.Created, status);
        var row = await server.Services.GetRequiredService<MediaStore>().FindAsync(reply!.createdProduct.image.Split('/')[^1]);
        Assert.Equal(MediaUploadForm.DefaultSharedAccountId, row!.Uploader);
    }

    /// <summary>
    /// Labels for the switch in the test below, which builds the matching body; "path as file name"
    /// is handled by its default branch.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadUploads => new()
    {
        { "not an image or video", HttpStatusCode.UnsupportedMediaType },
        { "not multipart", HttpStatusCode.UnsupportedMediaType },
        { "no boundary", HttpStatusCode.BadRequest },
        { "truncated form", HttpStatusCode.BadRequest },
        { "no file part", HttpStatusCode.BadRequest },
        { "two file parts", HttpStatusCode.BadRequest },
        { "huge user part", HttpStatusCode.BadRequest },
        { "path as file name", HttpStatusCode.UnsupportedMediaType },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_are_refused_and_store_nothing(string problem, HttpStatusCode expected)
    {
        var user = MediaUploadForm.DefaultSharedAccountId;
        HttpContent content;
        switch (problem)
        {
            case "not an image or video":
                // The form declares this shell script as an image, so a 415 shows that the bytes
                // are judged and not the declared type.
                content = AppForm(user, Encoding.ASCII.GetBytes("#!/bin/sh\necho hello\n"), false);
                break;
            case "not multipart":
                content = new StringContent("{\"image\":\"x\"}", Encoding.UTF8, "application/json");
                break;
            case "no boundary":
                content = new ByteArrayContent(Png);
                // The type is multipart, so 415 would be wrong, but without a boundary the parts
                // cannot be told apart: hence 400.
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data");
                break;
            case "truncated form":
                // The body stops inside the file part, with no closing "--xyz--" line.
                content = new ByteArrayContent(Encoding.ASCII.GetBytes("--xyz\r\nContent-Disposition: form-data; name=\"image\"; filename=\"a\"\r\n\r\n\u0089PNG"));
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
                break;
            case "no file part":
                content = new MultipartFormDataContent { { new StringContent(user), "user" } };
                break;
            case "two file parts":
                var twice = AppForm(user, Png, false);
                // The first file part is valid by itself, so the server must also drop whatever it
                // had taken from it; the counts at the end check that.
                twice.Add(new ByteArrayContent(Png), "image", "again");
                content = twice;
                break;
            case "huge user part":
                // Here the file is valid and only the 5,000 characters of the user part are out of
                // bounds.
                content = AppForm(new string('a', 5000), Png, false);
                break;
            default:
                var form = new MultipartFormDataContent { { new StringContent(user), "user" } };
                // The name tries to climb out of the media folder, while the bytes are no known
                // media type, which is what yields the 415.
                form.Add(new ByteArrayContent(Encoding.ASCII.GetBytes("not media")), "image", "../../varnelle.db");
                content = form;
                break;
        }
        // Both are taken before the request. The file count catches a partly written file left
        // behind in the folder without a row.
        var (stored, files) = (StoredCount(), MediaFiles());
        using (content)
            Assert.Equal(expected, (await UploadAsync(content)).Status);
        Assert.Equal(stored, StoredCount());
        Assert.Equal(files, MediaFiles());
    }

    [Fact]
    public async Task A_refused_upload_logs_its_reason_and_nothing_of_the_body()
    {
        var logs = new CapturedLogs();
        await using var server = await LoopbackServer.StartAsync(logs: logs);
        var token = await server.SessionAsync("Logan");
        const string marker = "Bearer-sk-live-4242";
        // Both bodies put the marker where a part's header belongs, first as a line without a
        // colon and then behind 20,000 characters. A parser error that quotes its input would
        // carry it into the log.
        var bodies = new[]
        {
            $"--xyz\r\nContent-Disposition: form-data; name=\"title\"\r\n{marker}\r\n\r\nx\r\n--xyz--\r\n",
            $"--xyz\r\nContent-Disposition: form-data; name=\"user\"\r\n{new string('h', 20_000)}{marker}\r\n\r\nx\r\n--xyz--\r\n",
        };
        foreach (var body in bodies)
        {
            var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
            Assert.Equal(HttpStatusCode.BadRequest, (await UploadAsync(server, content, token)).Status);
        }
        Assert.Equal(2, logs.Lines.Count(l => l.Contains("Upload refused")));
        // The run of eight letters also catches a log line that quotes only a piece of the long
        // header.
        Assert.DoesNotContain(logs.Lines, l => l.Contains(marker) || l.Contains("hhhhhhhh"));
    }

    [Fact]
    public async Task An_oversized_upload_is_refused_and_stores_nothing()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Uploads:MaxBytes"] = "1000" });
        // Starts with a valid PNG, so its size, five times the limit, is the only ground for
        // refusal.
        var big = new byte[5000];
        Png.CopyTo(big, 0);
        var token = await server.SessionAsync("Owen");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await UploadAsync(server, AppForm("Owen", big, false), token)).Status);
        // This server is the test's own, so the total can be compared with zero directly.
        Assert.Equal(0, await server.Services.GetRequiredService<MediaStore>().CountAsync());
        var folder = Path.Combine(server.DataDir, "media");
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);

        // The refusal must not block the user: a small file in the same session still goes
        // through.
        Assert.Equal(HttpStatusCode.Created, (await UploadAsync(server, AppForm("Owen", Png, false), token)).Status);
    }

    [Fact]
    public async Task Each_listener_answers_only_its_own_endpoints()
    {
        using var listOnUploads = await Server.Http.GetAsync(Server.Started.UploadsUrl + "/api/three-d-model/lists");
        Assert.Equal(HttpStatusCode.NotFound, listOnUploads.StatusCode);
        // The upload path exists on the uploads listener, so the 404 shows that the main listener
        // does not map it.
        var (status, _) = await UploadAsync(AppForm(MediaUploadForm.DefaultSharedAccountId, Png, false), Server.Started.ServerUrl + "/api/images");
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    /// <summary>
    /// A well-formed name that was never stored, a path that climbs to the parent folder, and a
    /// plain name that is no media. The slash is sent as %2F so that the client does not collapse
    /// the path before sending it.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef.png")]
    [InlineData("..%2Fvarnelle.db")]
    [InlineData("varnelle.db")]
    public async Task Unknown_media_are_not_found(string name)
    {
        using var response = await Server.Http.GetAsync(Server.Started.UploadsUrl + "/api/images/" + name);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
