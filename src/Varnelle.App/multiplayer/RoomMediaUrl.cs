using System.Net;
using Varnelle.App.Accounts;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Which media URLs from another member this device fetches: only files the room's own back end stores, over
/// http or https on its upload host and port, under its upload path. Any other address could make this device
/// fetch from anywhere on the member's behalf, so it is refused.
/// </summary>
public static class RoomMediaUrl
{
    public static bool IsAllowed(string url, BackendAddress? backend, out string reason)
    {
        reason = "";
        if (backend is null) { reason = "this device has no back end"; return false; }
        if (url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "it is not an absolute URL"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"its scheme is {uri.Scheme}, not http or https"; return false; }
        if (uri.UserInfo.Length > 0) { reason = "it carries a user name"; return false; }
        if (!SameHost(uri.Host, backend.UploadHost) || uri.Port != backend.UploadPort) { reason = $"{uri.Authority} is not the room's upload server"; return false; }
        var stored = BackendPaths.Media + "/";
        if (!uri.AbsolutePath.StartsWith(stored, StringComparison.Ordinal) || uri.AbsolutePath.Length == stored.Length || uri.AbsolutePath[stored.Length..].Contains('/'))
        {
            reason = "it names no stored media";
            return false;
        }
        return true;
    }

    /// <summary>The stored file's own name, the URL's last segment.</summary>
    public static string FileName(string url) => new Uri(url).Segments[^1];

    /// <summary>This machine has one name however it is written ("localhost", "127.0.0.1", "[::1]"); every other host only its own.</summary>
    static bool SameHost(string a, string b) =>
        string.Equals(Trim(a), Trim(b), StringComparison.OrdinalIgnoreCase) || (IsThisMachine(a) && IsThisMachine(b));

    static string Trim(string host) => host.Trim('[', ']');

    static bool IsThisMachine(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(Trim(host), out var ip) && (ip.Equals(IPAddress.Loopback) || ip.Equals(IPAddress.IPv6Loopback)));
}
