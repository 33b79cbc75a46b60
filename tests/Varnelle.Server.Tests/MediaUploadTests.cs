/*
 * Posts multipart forms to the upload listener and checks the status, the stored records, the
 * files on disk and the bytes served back. AppForm builds a well-formed form from the
 * MediaUploadForm constants, UploadAsync posts a form and parses the reply, and the refusal cases
 * either vary that form or build a broken one by hand. Tests on the fixture's server compare
 * counts before and after, since other tests store media there too. Tests that need their own
 * settings or a captured log start a separate server.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Varnelle.App.Accounts;
using Varnelle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Varnelle.Server.Tests;

/// <summary>Uploads of the app's form on the upload listener, and their downloads.</summary>
public sealed class MediaUploadTests(SharedServer shared) : IClassFixture<SharedServer>
{
    LoopbackServer Server => shared.Server;

    /// <summary>
    /// Two pixels in one row, four bytes each: one red, one blue, both opaque.
    /// </summary>
    static readonly byte[] Png = Imaging.PngEncoder.Encode(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
    /// <summary>
    /// Opens with an ftyp box of brand mp42, which marks a file as MP4; no playable video follows.
    /// </summary>
    static readonly byte[] Mp4 = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2', 0, 0, 0, 0, 1, 2, 3, 4];

    /// <summary>The form exactly as the app builds it.</summary>
    static MultipartFormDataContent AppForm(string user, byte[] media, bool video)
    {
        var form = new MultipartFormDataContent();
        form.Add(new StringContent(MediaUploadForm.TitleValue), MediaUploadForm.TitlePart);
        form.Add(new StringContent(user), MediaUploadForm.UserPart);
        var file = new ByteArrayContent(media);
        // The declared type and the file name follow the flag and not the bytes, so a caller can
        // send other content under an image's name.
        file.Headers.ContentType = new MediaTypeHeaderValue(video ? MediaUploadForm.VideoContentType : MediaUploadForm.ImageContentType);
        form.Add(file, MediaUploadForm.FilePart, video ? MediaUploadForm.VideoFileName : MediaUploadForm.ImageFileName);
        return form;
    }

    /// <summary>
    /// The url parameter lets a test aim the same form at the other listener. The content stays the
    /// caller's to dispose, and the reply is of use only after a successful upload.
    /// </summary>
    async Task<(HttpStatusCode Status, UploadMediaCallback? Reply)> UploadAsync(HttpContent content, string? url = null)
    {
        using var response = await Server.Http.PostAsync(url ?? Server.Endpoints.MEDIA_UPLOAD_URL, content);
        BackendJson.TryRead<UploadMediaCallback>(await response.Content.ReadAsStringAsync(), out var reply);
        return (response.StatusCode, reply);
    }

    /// <summary>
    /// Asks the server's own MediaStore in process, so a record left behind by a refused upload
    /// shows although no reply mentions it.
    /// </summary>
    long StoredCount() => Server.Services.GetRequiredService<MediaStore>().CountAsync().GetAwaiter().GetResult();

    /// <summary>
    /// A missing folder counts as zero files, because it need not exist before something has been
    /// stored.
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
        // The reply must hold a complete url on the upload address, which the download below uses
        // as it stands.
        Assert.StartsWith(Server.Started.UploadsUrl + "/api/images/", reply!.createdProduct.image);
        Assert.DoesNotContain("MyMedia", reply.createdProduct.image);

        using var download = await Server.Http.GetAsync(reply.createdProduct.image);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(contentType, download.Content.Headers.ContentType!.MediaType);
        Assert.Equal(media, await download.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_verified_user_may_upload_and_an_unknown_or_unverified_one_may_not()
    {
        // Other tests share this server and its accounts, so a fixed name could collide.
        var name = SharedServer.UniqueName("Uma");
        await Server.RegisterVerifiedAsync(name, name + "@example.org");
        Assert.Equal(HttpStatusCode.Created, (await UploadAsync(AppForm(name, Png, false))).Status);

        var pending = SharedServer.UniqueName("Una");
        // The mailed code is not entered, so this account exists but stays unverified.
        await Server.RegisterAsync(pending, pending + "@example.org");
        // Taken after the accepted upload, so the comparison below covers the two refused ones
        // alone.
        var before = StoredCount();
        Assert.Equal(HttpStatusCode.Forbidden, (await UploadAsync(AppForm("stranger", Png, false))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await UploadAsync(AppForm(pending, Png, false))).Status);
        Assert.Equal(before, StoredCount());
    }

    /// <summary>
    /// The label picks the switch branch in the test below and must match it letter for letter. A
    /// label without a branch of its own falls to default, which builds the "path as file name"
    /// form.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadUploads => new()
    {
        { "not an image or video", HttpStatusCode.UnsupportedMediaType },
        { "not multipart", HttpStatusCode.UnsupportedMediaType },
        { "no boundary", HttpStatusCode.BadRequest },
        { "truncated form", HttpStatusCode.BadRequest },
        { "no file part", HttpStatusCode.BadRequest },
        { "two file parts", HttpStatusCode.BadRequest },
        { "no user part", HttpStatusCode.BadRequest },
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
                // A shell script sent with an image's content type and file name: the 415 shows
                // that the bytes are judged and not what the form declares.
                content = AppForm(user, Encoding.ASCII.GetBytes("#!/bin/sh\necho hello\n"), false);
                break;
            case "not multipart":
                content = new StringContent("{\"image\":\"x\"}", Encoding.UTF8, "application/json");
                break;
            case "no boundary":
                // The header names a multipart form but gives no boundary to split it by, so the
                // answer is 400 and not 415.
                content = new ByteArrayContent(Png);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data");
                break;
            case "truncated form":
                // The body stops inside the file part, without the closing --xyz-- line.
                content = new ByteArrayContent(Encoding.ASCII.GetBytes("--xyz\r\nContent-Disposition: form-data; name=\"image\"; filename=\"a\"\r\n\r\n\u0089PNG"));
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
                break;
            case "no file part":
                content = new MultipartFormDataContent { { new StringContent(user), "user" } };
                break;
            case "two file parts":
                var twice = AppForm(user, Png, false);
                // Both files are valid images, so the refusal is down to their number.
                twice.Add(new ByteArrayContent(Png), "image", "again");
                content = twice;
                break;
            case "no user part":
                content = new MultipartFormDataContent { { new ByteArrayContent(Png), "image", "MyMediafds" } };
                break;
            case "huge user part":
                // Expects 400, whereas an unknown user with a name of ordinary length, such as
                // "stranger" above, gets 403.
                content = AppForm(new string('a', 5000), Png, false);
                break;
            default:
                var form = new MultipartFormDataContent { { new StringContent(user), "user" } };
                // The file name climbs two folders towards a database file, while the content is
                // plain text.
                form.Add(new ByteArrayContent(Encoding.ASCII.GetBytes("not media")), "image", "../../varnelle.db");
                content = form;
                break;
        }
        // Comparing with these values works because xunit runs the tests of one class one after
        // another, so nothing else uploads to this server meanwhile.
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
        // Stands for something private in a request; finding it in the log means that part of the
        // body was written there.
        const string marker = "Bearer-sk-live-4242";
        // Both bodies put the marker on a part header line that has no colon. The second pads it
        // with 20,000 letters, which makes the line very long as well.
        var bodies = new[]
        {
            $"--xyz\r\nContent-Disposition: form-data; name=\"title\"\r\n{marker}\r\n\r\nx\r\n--xyz--\r\n",
            $"--xyz\r\nContent-Disposition: form-data; name=\"user\"\r\n{new string('h', 20_000)}{marker}\r\n\r\nx\r\n--xyz--\r\n",
        };
        foreach (var body in bodies)
        {
            using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
            using var response = await server.Http.PostAsync(server.Endpoints.MEDIA_UPLOAD_URL, content);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
        // One line per body: fewer would hide a refusal, more would repeat it.
        Assert.Equal(2, logs.Lines.Count(l => l.Contains("Upload refused")));
        // The run of h catches an excerpt of the second body that was cut off before it reached
        // the marker.
        Assert.DoesNotContain(logs.Lines, l => l.Contains(marker) || l.Contains("hhhhhhhh"));
    }

    [Fact]
    public async Task An_oversized_upload_is_refused_and_stores_nothing()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string> { ["Uploads:MaxBytes"] = "1000" });
        // Starts with the real PNG and is padded with zeros to 5000 bytes, so it still looks like
        // an image and its size over the limit of 1000 is what gets it refused.
        var big = new byte[5000];
        Png.CopyTo(big, 0);
        using var response = await server.Http.PostAsync(server.Endpoints.MEDIA_UPLOAD_URL, AppForm(MediaUploadForm.DefaultSharedAccountId, big, false));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // This server is new and has had no other upload, so the count can be compared with zero.
        Assert.Equal(0, await server.Services.GetRequiredService<MediaStore>().CountAsync());
        var folder = Path.Combine(server.DataDir, "media");
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);

        // The same server then accepts the small PNG, which shows that the limit does not turn
        // away every upload.
        using var small = await server.Http.PostAsync(server.Endpoints.MEDIA_UPLOAD_URL, AppForm(MediaUploadForm.DefaultSharedAccountId, Png, false));
        Assert.Equal(HttpStatusCode.Created, small.StatusCode);
    }

    [Fact]
    public async Task Each_listener_answers_only_its_own_endpoints()
    {
        // Swaps the two listeners: the model list is asked of the upload address, then an upload
        // goes to the main one, and both must answer 404.
        using var listOnUploads = await Server.Http.GetAsync(Server.Started.UploadsUrl + "/api/three-d-model/lists");
        Assert.Equal(HttpStatusCode.NotFound, listOnUploads.StatusCode);
        var (status, _) = await UploadAsync(AppForm(MediaUploadForm.DefaultSharedAccountId, Png, false), Server.Started.ServerUrl + "/api/images");
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    /// <summary>
    /// Covers a plausible media name that was not uploaded, a step out of the folder, and the bare
    /// database name. The slash is sent as %2F so that the client does not resolve the two dots
    /// before sending.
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
