/*
 * Writes a request body in 64 KiB pieces so that a callback can follow the upload; HttpClient
 * drives it while WebClient.Exchange sends, and disposing it disposes the wrapped body.
 */
using System.Net;

namespace Varnelle.Engine.Web;

/// <summary>Wraps a body and reports the share of it written to the connection.</summary>
sealed class ProgressContent : HttpContent
{
    readonly HttpContent _inner;
    readonly Action<float> _progress;

    public ProgressContent(HttpContent inner, Action<float> progress)
    {
        _inner = inner;
        _progress = progress;
        // The wrapper is what gets sent, so the content type, including a multipart boundary, has
        // to be carried over.
        foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        var bytes = await _inner.ReadAsByteArrayAsync();
        const int chunk = 64 * 1024;
        for (var sent = 0; sent < bytes.Length; sent += chunk)
        {
            var n = Math.Min(chunk, bytes.Length - sent);
            await stream.WriteAsync(bytes.AsMemory(sent, n));
            // For 100,000 bytes this reports 0.65536, then 1; an empty body skips the loop and
            // reports only the final 1.
            _progress((sent + n) / (float)bytes.Length);
        }
        _progress(1);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
