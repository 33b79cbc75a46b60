using System.Globalization;
using Varnelle.App.Media;

namespace Varnelle.App.Multiplayer;

/// <summary>
/// Names of objects placed in the shared scene. They keep the pattern of placed media, a kind and the local date
/// and time ("Image2019/07/04 03:25:09"), and add the placing member's prefix and its own count
/// ("Image2019/07/04 03:25:09 ann1.2"): the prefix is unique in the room and the count in the member, so two
/// objects placed in the same second, by one member or by two, never share a name.
/// </summary>
public static class SharedMediaNames
{
    /// <summary>Longer names are no placed object's: the room service refuses long view names.</summary>
    public const int MaxLength = 128;
    static readonly int DateLength = PlacedMediaNames.Pattern.Length;

    public static string For(string timedName, string prefix, int number) =>
        timedName + " " + prefix + "." + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="name"/> is a name of <paramref name="kind"/> given by the member with <paramref name="prefix"/>.</summary>
    public static bool IsOf(string name, string kind, string prefix)
    {
        if (name.Length > MaxLength || !name.StartsWith(kind, StringComparison.Ordinal)) return false;
        var rest = name.AsSpan(kind.Length);
        if (rest.Length < DateLength + prefix.Length + 3
            || !DateTime.TryParseExact(rest[..DateLength], PlacedMediaNames.Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return false;
        rest = rest[DateLength..];
        if (rest[0] != ' ' || !rest[1..].StartsWith(prefix, StringComparison.Ordinal) || rest[prefix.Length + 1] != '.') return false;
        var number = rest[(prefix.Length + 2)..];
        return number.Length is > 0 and <= 9 && int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
    }

    /// <summary>Whether <paramref name="name"/> is a name the member with <paramref name="prefix"/> gave, of any kind.</summary>
    public static bool IsByMember(string name, string prefix, params string[] kinds) => kinds.Any(k => IsOf(name, k, prefix));
}
