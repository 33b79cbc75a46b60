using System.Globalization;
using Varnelle.Rooms.Client;

namespace Varnelle.App.Drawing;

/// <summary>
/// Names of the shared scene's nodes and labels. Every member draws under a prefix of its own, its nickname
/// followed by its actor number (unique in the room), and numbers its own nodes and labels; a device that
/// receives one keeps the sender's name. So a name means the same node on every device, whoever drew when.
/// </summary>
public static class SharedNodeNames
{
    const string LabelMark = "Text";

    public static string PrefixOf(RoomPlayer player) => player.Nickname + player.ActorNumber.ToString(CultureInfo.InvariantCulture);

    public static string Node(string prefix, int number) => prefix + "_" + number.ToString(CultureInfo.InvariantCulture);

    public static string Label(string prefix, int number) => prefix + "_" + LabelMark + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="name"/> is a node or label of the member with <paramref name="prefix"/>.</summary>
    public static bool IsOf(string name, string prefix)
    {
        if (name.Length <= prefix.Length + 1 || !name.StartsWith(prefix, StringComparison.Ordinal) || name[prefix.Length] != '_') return false;
        var rest = name.AsSpan(prefix.Length + 1);
        if (rest.StartsWith(LabelMark, StringComparison.Ordinal)) rest = rest[LabelMark.Length..];
        return rest.Length > 0 && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
    }

    /// <summary>
    /// Splits a node name into its prefix and number. The number follows the last "_", so a user name that
    /// holds "_" itself still reads back.
    /// </summary>
    public static bool TryParseNode(string name, out string prefix, out int number)
    {
        prefix = "";
        number = 0;
        var cut = name.LastIndexOf('_');
        if (cut < 0 || !int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out number) || number < 1) return false;
        prefix = name[..cut];
        return true;
    }
}
