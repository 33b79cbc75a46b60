/*
 * Carries out web requests on pool threads and delivers their results on the main thread. Send
 * starts RunAsync, which picks ReadFile or Exchange by the URL's scheme; either one fills an
 * Outcome, and the exceptions caught there become failures in it. The Outcome is then posted to
 * the main thread, where ApplyTo copies it to the request and raises completion. Progress alone is
 * written to the request straight from the worker. Dispose cancels the token that the gate wait
 * and the network calls share.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Varnelle.Engine.Rendering;

namespace Varnelle.Engine.Web;

/// <summary>
/// Sends web requests with one shared HttpClient and hands each outcome back to the main thread.
/// "file://" URLs are read from disk. Bodies are never logged.
/// </summary>
public sealed class WebClient : IDisposable
{
    readonly Runtime _runtime;
    readonly HttpClient _http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        // HttpClient's default would cancel a slow upload or answer after 100 seconds.
        Timeout = Timeout.InfiniteTimeSpan,
    };
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The gate last logged, compared by reference, so a new gate task is announced again.
    /// </summary>
    Task? _announcedGate;

    internal WebClient(Runtime runtime) => _runtime = runtime;

    /// <summary>Requests over the network wait for this first: the host sets it while a back end on this machine starts.</summary>
    public Task SendGate { get; set; } = Task.CompletedTask;

    public WebRequest Send(WebRequest request)
    {
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    public WebRequest Get(string url) => Send(WebRequest.Get(url));

    async Task RunAsync(WebRequest request)
    {
        var outcome = new Outcome();
        try
        {
            if (request.Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await ReadFile(request, outcome);
            else await Exchange(request, outcome);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the shared token lands here from the gate wait, the send or a body read.
            outcome.Fail(WebResult.ConnectionError, "Request aborted");
        }
        catch (HttpRequestException e)
        {
            outcome.Fail(WebResult.ConnectionError, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            outcome.Fail(WebResult.ConnectionError, e.Message);
        }
        // Decoding happens on the worker, before posting. A picture that fails to decode turns
        // success into a failure but keeps the response code and bytes.
        if (outcome.Result == WebResult.Success && request.WantsTexture)
        {
            outcome.Texture = Texture.Decode(outcome.Bytes, out var error);
            if (outcome.Texture is null) outcome.Fail(WebResult.DataProcessingError, error ?? "not a picture");
        }
        if (outcome.Result != WebResult.Success)
            _runtime.Log.LogWarning("{Method} {Url} failed: {Error}", request.Method, request.Url, outcome.Error);
        _runtime.MainThread.Post(() => outcome.ApplyTo(request));
    }

    static async Task ReadFile(WebRequest request, Outcome outcome)
    {
        // LocalPath undoes URL escapes, so "a%20b.png" is looked up as "a b.png".
        var path = new Uri(request.Url).LocalPath;
        if (!File.Exists(path)) { outcome.Fail(WebResult.ConnectionError, $"Cannot find {path}"); return; }
        outcome.Bytes = await File.ReadAllBytesAsync(path);
        outcome.Code = 200;
        request.DownloadProgress = 1;
        outcome.Result = WebResult.Success;
    }

    async Task Exchange(WebRequest request, Outcome outcome)
    {
        // Read once, so the check, the log and the wait concern the same task even if the host
        // replaces SendGate meanwhile.
        var gate = SendGate;
        if (!gate.IsCompleted)
        {
            // One line for each start of the back end, however many requests queue behind it.
            if (Interlocked.Exchange(ref _announcedGate, gate) != gate)
                _runtime.Log.LogInformation("Waiting for the back end to start; requests go out once it answers");
            await gate.WaitAsync(_stop.Token);
        }
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        HttpContent? content = null;
        if (request.Form is { } form) content = BuildForm(form);
        else if (request.Body is { } body)
        {
            content = new ByteArrayContent(body);
            if (request.ContentType is { } ct) content.Headers.ContentType = MediaTypeHeaderValue.Parse(ct);
        }
        if (content is not null) message.Content = new ProgressContent(content, p => request.UploadProgress = p);
        // A content header such as Content-Type is refused here without an exception; for a raw
        // body it comes from request.ContentType.
        foreach (var (k, v) in request.Headers) message.Headers.TryAddWithoutValidation(k, v);

        // Returns once the headers are in, leaving the body to be read in chunks below so that
        // progress can be reported.
        using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
        request.UploadProgress = 1;
        outcome.Code = (long)response.StatusCode;
        var length = response.Content.Headers.ContentLength;
        await using var stream = await response.Content.ReadAsStreamAsync(_stop.Token);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, _stop.Token)) > 0)
        {
            buffer.Write(chunk, 0, n);
            // With no declared length the test is false and progress jumps to 1 at the end;
            // otherwise 81920 of 163840 bytes gives 0.5.
            if (length > 0) request.DownloadProgress = Math.Min(1f, buffer.Length / (float)length.Value);
        }
        request.DownloadProgress = 1;
        outcome.Bytes = buffer.ToArray();
        // Checked only after the body is read, so an HTTP error still delivers its code and bytes.
        if (response.IsSuccessStatusCode) outcome.Result = WebResult.Success;
        else outcome.Fail(WebResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    static MultipartFormDataContent BuildForm(MultipartForm form)
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in form.Fields) content.Add(new StringContent(value), name);
        foreach (var (name, fileName, data, type) in form.Files)
        {
            var file = new ByteArrayContent(data);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
            content.Add(file, name, fileName);
        }
        return content;
    }

    public void Dispose()
    {
        // Cancel comes first, so requests in flight end through the token.
        _stop.Cancel();
        _http.Dispose();
    }

    /// <summary>
    /// Holds the result off the request until the main thread applies it, so no half-filled result
    /// shows there.
    /// </summary>
    sealed class Outcome
    {
        public WebResult Result = WebResult.InProgress;
        public string? Error;
        public long Code;
        public byte[] Bytes = [];
        public Texture? Texture;

        public void Fail(WebResult result, string error)
        {
            Result = result;
            Error = error;
        }

        public void ApplyTo(WebRequest r)
        {
            r.Result = Result;
            r.Error = Error;
            r.ResponseCode = Code;
            r.Bytes = Bytes;
            r.Texture = Texture;
            // Set after the result fields and before the event, so pollers and listeners on the
            // main thread find them filled.
            r.IsDone = true;
            r.RaiseCompleted();
        }
    }
}
