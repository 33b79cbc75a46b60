using System.Globalization;

namespace Varnelle.App.Recording;

/// <summary>The name of a recording's copy in the gallery: "Video_" and the local date and time without leading zeros.</summary>
public static class GalleryFileName
{
    public static string For(DateTime local) =>
        string.Create(CultureInfo.InvariantCulture,
            $"Video_{local.Year}_{local.Month}_{local.Day}_{local.Hour}_{local.Minute}_{local.Second}.mp4");
}
