using System.Globalization;
using System.Text.RegularExpressions;

namespace Varnelle.App.Recording;

/// <summary>The name of a recording's copy in the gallery: "Video_" and the local date and time without leading zeros.</summary>
public static partial class GalleryFileName
{
    public static string For(DateTime local) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Video_{local.Year}_{local.Month}_{local.Day}_{local.Hour}_{local.Minute}_{local.Second}.mp4");

    /// <summary>When the recording of a gallery name made by <see cref="For"/> was made; false for any other name.</summary>
    public static bool TryRead(string fileName, out DateTime local)
    {
        local = default;
        var m = Pattern().Match(fileName);
        if (!m.Success) return false;
        var n = m.Groups.Values.Skip(1).Select(g => int.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
        try { local = new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Local); }
        catch (ArgumentOutOfRangeException) { return false; }
        return true;
    }

    [GeneratedRegex(@"^Video_(\d{1,4})_(\d{1,2})_(\d{1,2})_(\d{1,2})_(\d{1,2})_(\d{1,2})\.mp4$")]
    private static partial Regex Pattern();
}
