using System.Text;

namespace Varnelle.App.Media;

/// <summary>"file://" URLs of picked files. Characters that mean something in a URL are escaped, so a name
/// such as "50%#1.png" reads back as itself and never as another file.</summary>
public static class MediaFileUrl
{
    public const string Scheme = "file://";

    /// <summary>The file a "file://" URL made by <see cref="For"/> names; null for any other URL.</summary>
    public static string? PathOf(string url)
    {
        if (!url.StartsWith(Scheme, StringComparison.Ordinal)) return null;
        var text = new StringBuilder(url.Length);
        for (var i = Scheme.Length; i < url.Length; i++)
        {
            if (url[i] == '%' && i + 2 < url.Length && int.TryParse(url.AsSpan(i + 1, 2), System.Globalization.NumberStyles.HexNumber, null, out var c))
            {
                text.Append((char)c);
                i += 2;
            }
            else text.Append(url[i]);
        }
        return text.ToString();
    }

    public static string For(string path)
    {
        var text = new StringBuilder(Scheme, Scheme.Length + path.Length);
        foreach (var c in path)
        {
            if (c is '%' or '#' or '?') text.Append('%').Append(((int)c).ToString("X2"));
            else text.Append(c);
        }
        return text.ToString();
    }
}
