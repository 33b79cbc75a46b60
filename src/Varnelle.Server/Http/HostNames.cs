using System.Net;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Http;

/// <summary>
/// The host names the server answers for. A page of another site can point a name of its own at a
/// loopback address (DNS rebinding) and then read this server's answers as its own; so a request must name
/// an IP address, "localhost" or one of the configured names. IP addresses cannot be rebound, so a server
/// reached by its address needs no setting.
/// </summary>
public sealed class HostNames
{
    readonly HashSet<string> allowed = new(StringComparer.OrdinalIgnoreCase) { "localhost" };

    public HostNames(ServerSettings settings)
    {
        foreach (var name in settings.Http.AllowedHostNames.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            allowed.Add(name.TrimEnd('.'));
        foreach (var url in new[] { settings.PublicUrl, settings.Uploads.PublicUrl })
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
                allowed.Add(uri.Host);
        }
    }

    public bool Allows(HostString host)
    {
        // A request without a Host (HTTP/1.0) names nothing a page could have rebound.
        if (!host.HasValue)
            return true;
        var name = host.Host.TrimEnd('.');
        return IPAddress.TryParse(name.Trim('[', ']'), out _) || allowed.Contains(name);
    }
}
