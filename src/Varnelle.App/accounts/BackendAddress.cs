namespace Varnelle.App.Accounts;

/// <summary>
/// Where the back end lives: scheme, host and port of the account and catalogue endpoints, and of the
/// media upload listener. The app takes it from its settings (for example <c>--server URL</c>).
/// </summary>
public sealed record BackendAddress(string Scheme, string Host, int Port, string UploadScheme, int UploadPort)
{
    public const int DefaultPort = 5150;
    public const int DefaultUploadPort = 5151;

    /// <summary>A server on this machine with the default ports.</summary>
    public static BackendAddress Loopback { get; } = new("http", "127.0.0.1", DefaultPort, "http", DefaultUploadPort);

    /// <summary>
    /// Builds the address from the server's base URL and, when known, its upload URL. Without an upload URL
    /// the uploads go to the same host over plain HTTP on the default upload port.
    /// </summary>
    public static BackendAddress FromUrls(string serverUrl, string? uploadUrl = null)
    {
        var server = ParseBase(serverUrl, nameof(serverUrl));
        if (string.IsNullOrWhiteSpace(uploadUrl))
            return new BackendAddress(server.Scheme, server.Host, server.Port, "http", DefaultUploadPort);
        var upload = ParseBase(uploadUrl, nameof(uploadUrl));
        return new BackendAddress(server.Scheme, server.Host, server.Port, upload.Scheme, upload.Port) { UploadHost = upload.Host };
    }

    /// <summary>Host of the upload listener; the server's host unless an upload URL named another.</summary>
    public string UploadHost { get => field ?? Host; init; }

    /// <summary>"scheme://host:port" of the account and catalogue endpoints, without a trailing slash.</summary>
    public string ServerRoot => Root(Scheme, Host, Port);

    /// <summary>"scheme://host:port" of the media upload listener, without a trailing slash.</summary>
    public string UploadRoot => Root(UploadScheme, UploadHost, UploadPort);

    static string Root(string scheme, string host, int port)
    {
        var bracketed = host.Contains(':') && !host.StartsWith('[') ? $"[{host}]" : host;
        return $"{scheme}://{bracketed}:{port}";
    }

    static Uri ParseBase(string url, string paramName)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"Not an http or https URL: '{url}'.", paramName);
        return uri;
    }
}
