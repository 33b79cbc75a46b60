using System.Net;

namespace Varnelle.Server.Http;

/// <summary>The client's address as the rate limits count it: IPv4 clients read the same on a dual-stack listener.</summary>
public static class ClientAddress
{
    public static string Of(HttpContext context) => Of(context.Connection.RemoteIpAddress);

    public static string Of(IPAddress? address) =>
        address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
}
