using System.Text;

namespace Varnelle.App.Media;

/// <summary>"file://" URLs of picked files. Characters that mean something in a URL are escaped, so a name
/// such as "50%#1.png" reads back as itself and never as another file.</summary>
public static class MediaFileUrl
{
    public const string Scheme = "file://";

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
