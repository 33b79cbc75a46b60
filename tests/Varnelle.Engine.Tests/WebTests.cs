/*
 * Exercises the engine's web requests against real HTTP traffic on loopback. The constructor
 * starts an HttpListener and leaves Serve running in the background, which picks its answer by
 * path and notes what it received. A test creates a TestRuntime, sends through its Web and calls
 * Wait, which runs frames on the test's own thread until the request is done. Serve records a
 * request before replying, so once Wait returns, the last entry of _received belongs to the
 * request just answered. xUnit constructs the class anew for each test, so the listener and the
 * record are not shared between tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Web;
using WebRequest = Varnelle.Engine.Web.WebRequest;
using Varnelle.Testing;

namespace Varnelle.Engine.Tests;

/// <summary>Requests against a small HTTP server on loopback.</summary>
public sealed class WebTests : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _base;
    readonly List<(string Method, string Path, string ContentType, byte[] Body)> _received = new();

    public WebTests()
    {
        // An HttpListener prefix needs a concrete port number, so one is found before the listener
        // starts.
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        // Started after the listener, because Serve's loop ends at once when IsListening is false.
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port, read back from the bound endpoint. The probe
        // is stopped before returning, since HttpListener has to bind the port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener in Dispose makes the pending wait throw, which is how this loop
            // ends.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            using var body = new MemoryStream();
            // The body is read to its end first, because both the record and the echo need all of
            // it.
            await ctx.Request.InputStream.CopyToAsync(body);
            lock (_received) _received.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body.ToArray()));
            var path = ctx.Request.Url!.AbsolutePath;
            byte[] reply;
            // Paths without a case of their own are echoed: a POST of "x" to /login gets "echo:x",
            // and a GET of /text gets just "echo:", which the texture test relies on as a
            // successful answer that is no image.
            if (path == "/missing") { ctx.Response.StatusCode = 404; reply = Encoding.UTF8.GetBytes("""{"success":"false"}"""); }
            else if (path == "/image") { ctx.Response.ContentType = "image/png"; reply = new Texture(3, 2).EncodePng(); }
            else if (path == "/big") reply = new byte[1_000_000];
            else reply = Encoding.UTF8.GetBytes("echo:" + Encoding.UTF8.GetString(body.ToArray()));
            // Has to be set before the first write, which sends the headers.
            ctx.Response.ContentLength64 = reply.Length;
            await ctx.Response.OutputStream.WriteAsync(reply);
            ctx.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();

    /// <summary>Runs frames until the request is done.</summary>
    static WebRequest Wait(TestRuntime t, WebRequest r)
    {
        // IsDone also turns true for a failed request, so the failure tests wait the same way and
        // then look at Result.
        FrameWait.Until(t.Host.Frame, () => r.IsDone, "the request", wake: t.Runtime.MainThread.WaitForWork);
        return r;
    }

    [Fact]
    public void Get_and_raw_post_report_status_body_and_progress_on_the_frame_thread()
    {
        using var t = new TestRuntime();
        var frameThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so a callback that never ran fails the comparison
        // below.
        var completedOn = -1;
        var get = WebRequest.Get(_base + "big");
        // Subscribed before Send, so the completion cannot slip by unheard.
        get.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Wait(t, t.Runtime.Web.Send(get));
        Assert.True(get.Succeeded);
        Assert.Equal(200, get.ResponseCode);
        Assert.Equal(1_000_000, get.Bytes.Length);
        Assert.Equal(1f, get.DownloadProgress);
        Assert.Equal(frameThread, completedOn);

        var post = Wait(t, t.Runtime.Web.Send(WebRequest.Post(_base + "login", """{"username":"z"}""", "application/json")));
        Assert.Equal("""echo:{"username":"z"}""", post.Text);
        Assert.Equal(1f, post.UploadProgress);
        // Only the start is compared, since a charset may follow the media type.
        Assert.StartsWith("application/json", _received.Last().ContentType);
    }

    [Fact]
    public void Requests_wait_at_the_send_gate_until_the_back_end_is_up_and_then_go_out_with_one_waiting_line()
    {
        using var t = new TestRuntime();
        var up = new TaskCompletionSource();
        // The gate is an unfinished task, so requests are held until SetResult completes it.
        t.Runtime.Web.SendGate = up.Task;
        var sent = _received.Count;
        var gets = Enumerable.Range(0, 3).Select(_ => t.Runtime.Web.Get(_base + "big")).ToList();
        // The requests have come to the gate: whatever passed it would be on its way to the listener.
        FrameWait.Until(t.Host.Frame, () => t.Logs.Lines.Any(l => l.Contains("Waiting for the back end")), "the requests at the gate");
        // Two further frames give a request that wrongly passed the gate a chance to show up in
        // the checks below.
        t.Host.Frames(2);
        Assert.All(gets, get => Assert.False(get.IsDone));
        Assert.Equal(sent, _received.Count);
        up.SetResult();
        Assert.All(gets, get => Assert.True(Wait(t, get).Succeeded));
        // Three requests waited, yet the line is logged once for the gate and not once per
        // request.
        Assert.Single(t.Logs.Lines, l => l.Contains("Waiting for the back end"));

        // A back end started anew is waited for, and said so, once more.
        var again = new TaskCompletionSource();
        t.Runtime.Web.SendGate = again.Task;
        var late = t.Runtime.Web.Get(_base + "big");
        // Opening the gate before the late request reached it could leave no second line to count,
        // so the test waits up to ten seconds for that line first.
        SpinWait.SpinUntil(() => t.Logs.Lines.Count(l => l.Contains("Waiting for the back end")) == 2, TimeSpan.FromSeconds(10));
        again.SetResult();
        Assert.True(Wait(t, late).Succeeded);
        Assert.Equal(2, t.Logs.Lines.Count(l => l.Contains("Waiting for the back end")));
    }

    [Fact]
    public void Multipart_forms_carry_fields_and_files()
    {
        using var t = new TestRuntime();
        var form = new MultipartForm().AddField("account", "42").AddFile("file", "photo.png", [1, 2, 3], "image/png");
        var r = Wait(t, t.Runtime.Web.Send(WebRequest.Post(_base + "api/images", form)));
        Assert.True(r.Succeeded);
        var (_, _, contentType, body) = _received.Last();
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        var text = Encoding.UTF8.GetString(body);
        // The form writes names without quotes, so a change that quotes them would break these
        // matches.
        Assert.Contains("name=account", text);
        Assert.Contains("filename=photo.png", text);
        Assert.Contains("Content-Type: image/png", text);
    }

    [Fact]
    public void Failures_set_the_error_flags_instead_of_throwing()
    {
        using var t = new TestRuntime();
        // The server did answer here, which makes it a protocol error with a status code; the
        // refused connection below has no answer and is a connection error.
        var missing = Wait(t, t.Runtime.Web.Get(_base + "missing"));
        Assert.Equal(WebResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("""{"success":"false"}""", missing.Text); // the body of an error is still readable

        // A port held bound but never listening refuses connections, and no other test can take it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var refused = Wait(t, t.Runtime.Web.Get($"http://127.0.0.1:{((IPEndPoint)closed.LocalEndPoint!).Port}/"));
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));

        // The transfer itself succeeds with "echo:" as its body; only decoding that as a picture
        // fails, hence a different result from the two above.
        var notImage = Wait(t, t.Runtime.Web.Send(WebRequest.GetTexture(_base + "text")));
        Assert.Equal(WebResult.DataProcessingError, notImage.Result);

        // Text that is no absolute URL is reported through the request as well, not thrown from
        // Get.
        var badUrl = Wait(t, t.Runtime.Web.Get("not a url"));
        Assert.Equal(WebResult.ConnectionError, badUrl.Result);
    }

    /// <summary>What a picture that does not decode is called: the file's own kind when it has one, never the decoder's raw bytes.</summary>
    [Theory]
    [InlineData("png cut in half", "the PNG picture is damaged or cut short")]
    [InlineData("png signature only", "the PNG picture is damaged or cut short")]
    [InlineData("jpeg start only", "the JPEG picture is damaged or cut short")] // the decoder alone never returns from this one
    [InlineData("jpeg cut in its tables", "the JPEG picture is damaged or cut short")]
    [InlineData("text", "not a PNG or JPEG picture")]
    [InlineData("empty", "not a PNG or JPEG picture")]
    public void A_picture_that_does_not_decode_says_whether_it_is_damaged_or_no_picture(string what, string reason)
    {
        // Four bytes a pixel, 16384 in all. The cast keeps the low eight bits, so index 37 gives
        // 259 and is stored as 3.
        var png = new Texture(64, 64, Enumerable.Range(0, 64 * 64 * 4).Select(i => (byte)(i * 7)).ToArray()).EncodePng();
        // The first two cases are cut from a valid PNG, the second down to its eight-byte
        // signature. "empty" has no arm of its own and falls to the last one.
        byte[] bytes = what switch
        {
            "png cut in half" => png[..(png.Length / 2)],
            "png signature only" => png[..8],
            "jpeg start only" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0],
            "jpeg cut in its tables" => [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 0, 0, 0xFF, 0xDB, 0, 67, 0, 1, 2],
            "text" => "not a picture"u8.ToArray(),
            _ => [],
        };
        // Failure comes back as null with the reason in the out parameter; an exception would fail
        // the test.
        Assert.Null(Texture.Decode(bytes, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Textures_decode_from_http_and_files_load_from_file_urls()
    {
        using var t = new TestRuntime();
        var image = Wait(t, t.Runtime.Web.Send(WebRequest.GetTexture(_base + "image")));
        // Matches the picture Serve encodes for /image; unequal sides would reveal width and
        // height being swapped.
        Assert.Equal((3, 2), (image.Texture!.Width, image.Texture.Height));

        var file = Path.Combine(t.DataDir, "note.txt");
        File.WriteAllText(file, "hello");
        // AbsoluteUri turns the path into an escaped file URL, so the same Get serves local files.
        var local = Wait(t, t.Runtime.Web.Get(new Uri(file).AbsoluteUri));
        Assert.Equal("hello", local.Text);
        // A missing file counts as a connection error, not as a protocol error like HTTP's 404.
        var gone = Wait(t, t.Runtime.Web.Get(new Uri(file + ".missing").AbsoluteUri));
        Assert.Equal(WebResult.ConnectionError, gone.Result);
    }
}
