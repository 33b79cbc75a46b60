using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Varnelle.Server.Settings;

namespace Varnelle.Server.Hosting;

public enum ListenerRole { Api, Uploads }

/// <summary>
/// The server's two HTTP listeners: the account and catalogue endpoints on the --urls addresses, and
/// the media uploads on their own port. Each connection is tagged with its listener, so an endpoint
/// answers only on the listener it belongs to, whatever ports were picked.
/// </summary>
public sealed class Listeners
{
    const string RoleKey = "varnelle.listener";
    readonly List<(ListenerRole Role, string Scheme, ListenOptions Options)> bound = [];

    public const string DefaultUrls = "http://127.0.0.1:5150";

    /// <summary>Sets up Kestrel's endpoints from the --urls value and the upload settings.</summary>
    public void Configure(KestrelServerOptions kestrel, ServerSettings settings, string? urls)
    {
        var apiUrls = (string.IsNullOrWhiteSpace(urls) ? DefaultUrls : urls)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(ParseUrl)
            .ToList();
        X509Certificate2? certificate = null;
        X509Certificate2 Certificate() => certificate ??= LoadCertificate(settings.Https);
        foreach (var (scheme, address, port) in apiUrls)
            Listen(kestrel, ListenerRole.Api, scheme, address, port, scheme == "https" ? Certificate : null);
        // Uploads use plain HTTP, as the app sends them, on the host of the first account URL.
        Listen(kestrel, ListenerRole.Uploads, "http", apiUrls[0].Address, settings.Uploads.Port, null);
    }

    void Listen(KestrelServerOptions kestrel, ListenerRole role, string scheme, IPAddress address, int port, Func<X509Certificate2>? certificate)
    {
        kestrel.Listen(address, port, options =>
        {
            options.Protocols = certificate is null ? HttpProtocols.Http1 : HttpProtocols.Http1AndHttp2;
            if (certificate is not null)
                options.UseHttps(certificate());
            options.Use(next => connection =>
            {
                connection.Items[RoleKey] = role;
                return next(connection);
            });
            bound.Add((role, scheme, options));
        });
    }

    public static ListenerRole? RoleOf(HttpContext context) =>
        context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(RoleKey, out var role) == true ? (ListenerRole?)role : null;

    /// <summary>URLs of a listener once bound (with the ports actually picked); an all-interfaces bind reads as loopback.</summary>
    public IReadOnlyList<string> UrlsOf(ListenerRole role) =>
        bound.Where(b => b.Role == role).Select(b =>
        {
            var endpoint = b.Options.IPEndPoint!;
            var address = endpoint.Address.Equals(IPAddress.Any) ? IPAddress.Loopback
                : endpoint.Address.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback
                : endpoint.Address;
            return $"{b.Scheme}://{PublicUrls.HostText(address)}:{endpoint.Port}";
        }).ToList();

    static (string Scheme, IPAddress Address, int Port) ParseUrl(string url)
    {
        // Kestrel's own wildcard spellings ("*", "+") are not valid URI hosts, so they are read by hand.
        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
            throw new InvalidOperationException($"Listen URL '{url}' has no scheme.");
        var scheme = url[..schemeEnd].ToLowerInvariant();
        if (scheme is not ("http" or "https"))
            throw new InvalidOperationException($"Listen URL '{url}' must be http or https.");
        var rest = url[(schemeEnd + 3)..].TrimEnd('/');
        var colon = rest.LastIndexOf(':');
        var host = colon > 0 && !rest.EndsWith(']') ? rest[..colon] : rest;
        var portText = colon > 0 && !rest.EndsWith(']') ? rest[(colon + 1)..] : (scheme == "https" ? "443" : "80");
        if (!int.TryParse(portText, out var port) || port < 0 || port > 65535)
            throw new InvalidOperationException($"Listen URL '{url}' has no valid port.");
        IPAddress address = host switch
        {
            "*" or "+" or "0.0.0.0" => IPAddress.Any,
            "[::]" => IPAddress.IPv6Any,
            "localhost" => IPAddress.Loopback,
            _ when IPAddress.TryParse(host.Trim('[', ']'), out var parsed) => parsed,
            _ => throw new InvalidOperationException($"Listen URL '{url}' must name an IP address, localhost or '*'."),
        };
        return (scheme, address, port);
    }

    static X509Certificate2 LoadCertificate(HttpsSettings https)
    {
        if (string.IsNullOrWhiteSpace(https.CertificatePath))
            throw new InvalidOperationException("An https:// listen URL needs Https:CertificatePath.");
        if (!string.IsNullOrWhiteSpace(https.KeyPath))
            return X509Certificate2.CreateFromPemFile(https.CertificatePath, https.KeyPath);
        return X509CertificateLoader.LoadPkcs12FromFile(https.CertificatePath, string.IsNullOrEmpty(https.CertificatePassword) ? null : https.CertificatePassword);
    }
}
