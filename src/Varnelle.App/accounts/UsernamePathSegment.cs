namespace Varnelle.App.Accounts;

/// <summary>Turns a typed user name into exactly one URL path segment.</summary>
public static class UsernamePathSegment
{
    /// <summary>
    /// Percent-encodes every character outside RFC 3986's unreserved set (UTF-8 bytes), so that no typed
    /// character can end the segment, add a query or a fragment. A name made only of dots is left as dots:
    /// URI canonicalisation removes such a segment whatever its spelling, and the server refuses such names.
    /// </summary>
    public static string Encode(string? username) => Uri.EscapeDataString(username ?? "");
}
