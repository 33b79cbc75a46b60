using System.Net;
using System.Net.Sockets;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Hosting;

/// <summary>
/// The base URL that answers name (catalogue files, profile pictures, uploaded media): the configured
/// public URL, else the address and port the client reached this listener on. The Host header is not
/// trusted for this, since an upload's URL is handed on to other users.
/// </summary>
public sealed class PublicUrls(ServerSettings settings)
{
    public string ApiBase(HttpContext context) => Configured(settings.PublicUrl) ?? FromConnection(context);

    public string UploadBase(HttpContext context) => Configured(settings.Uploads.PublicUrl) ?? FromConnection(context);

    static string? Configured(string url) => string.IsNullOrWhiteSpace(url) ? null : url.TrimEnd('/');

    static string FromConnection(HttpContext context)
    {
        var address = context.Connection.LocalIpAddress ?? IPAddress.Loopback;
        return $"{context.Request.Scheme}://{HostText(address)}:{context.Connection.LocalPort}";
    }

    public static string HostText(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
    }
}
