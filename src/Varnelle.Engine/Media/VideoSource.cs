namespace Varnelle.Engine.Media;

/// <summary>
/// A video's source URL turned into an ffmpeg input: a local file ("file://" URL or absolute path)
/// or an http(s) URL. Every other form is refused, so a URL can never choose another ffmpeg
/// protocol or pass for an option.
/// </summary>
public sealed record VideoSource(string Input, string Protocols, string DisplayName, string? LocalPath)
{
    const string FileProtocols = "file";
    const string WebProtocols = "http,https,tcp,tls,crypto";

    public static bool TryParse(string url, out VideoSource? source, out string? error)
    {
        source = null;
        error = null;
        if (string.IsNullOrWhiteSpace(url)) { error = "no video URL is set"; return false; }
        string? path = null;
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { error = $"not a file URL: {url}"; return false; }
            path = uri.LocalPath;
        }
        else if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var web) || web.Host.Length == 0) { error = $"not a web URL: {url}"; return false; }
            source = new VideoSource(web.AbsoluteUri, WebProtocols, url, null);
            return true;
        }
        else if (Path.IsPathFullyQualified(url)) path = url;
        if (path is null) { error = $"a video URL must be a file path, a file:// URL or an http(s) URL, not {url}"; return false; }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = $"not a file path: {path}"; return false; }
        if (!File.Exists(full)) { error = $"cannot find the video {full}"; return false; }
        // The "file:" prefix keeps a name such as "-x" or "a:b" from being read as an option or a protocol.
        source = new VideoSource("file:" + full, FileProtocols, Path.GetFileName(full), full);
        return true;
    }

    /// <summary>Input options that go before "-i" on every tool's command line.</summary>
    internal IEnumerable<string> InputArguments()
    {
        yield return "-protocol_whitelist";
        yield return Protocols;
        yield return "-i";
        yield return Input;
    }
}
