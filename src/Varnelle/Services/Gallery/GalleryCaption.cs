using System.Globalization;
using Varnelle.App.Recording;

namespace Varnelle.Desktop.Services.Gallery;

/// <summary>
/// What a gallery cell says under its picture: a recording's date and time (its file name, "Video_2027_1_4_16_34_5.mp4",
/// says no more and is cut short in a cell), any other file's name, shortened to fit; and a video's length.
/// </summary>
static class GalleryCaption
{
    const int MaxNameLength = 18;

    public static string For(string path)
    {
        var name = Path.GetFileName(path);
        if (GalleryFileName.TryRead(name, out var made)) return made.ToString("d MMM yyyy, HH:mm:ss", CultureInfo.InvariantCulture);
        return name.Length <= MaxNameLength ? name : name[..(MaxNameLength - 1)] + "…";
    }

    /// <summary>"0:07", "12:30", "1:02:03".</summary>
    public static string Length(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }
}
