namespace Varnelle.Desktop.Services.Gallery;

/// <summary>The picture and video files the gallery knows, by file extension, and the MIME filters that pick them.</summary>
static class MediaFileKinds
{
    static readonly Dictionary<string, string> TypeOf = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".bmp"] = "image/bmp",
        [".mp4"] = "video/mp4",
        [".m4v"] = "video/x-m4v",
        [".mov"] = "video/quicktime",
        [".webm"] = "video/webm",
        [".mkv"] = "video/x-matroska",
        [".avi"] = "video/x-msvideo",
        [".3gp"] = "video/3gpp",
    };

    /// <summary>The MIME type of a file the gallery shows, or null.</summary>
    public static string? MimeOf(string path) => TypeOf.TryGetValue(Path.GetExtension(path), out var t) ? t : null;

    public static bool IsVideo(string path) => MimeOf(path)?.StartsWith("video/", StringComparison.Ordinal) == true;

    /// <summary>Whether a file passes a filter such as "image/png", "image/png,image/jpeg", "image/*", "video/*" or "*/*".</summary>
    public static bool Matches(string filter, string path)
    {
        if (MimeOf(path) is not { } type) return false;
        return filter.Split(',').Any(f => MatchesOne(f.Trim().ToLowerInvariant(), type));
    }

    static bool MatchesOne(string filter, string type)
    {
        if (filter is "*/*" or "*" or "") return true;
        if (filter.EndsWith("/*", StringComparison.Ordinal)) return type.StartsWith(filter[..^1], StringComparison.Ordinal);
        return type == filter;
    }

    /// <summary>How a filter reads in a notice: "PNG image", "PNG or JPEG image", "image", "video".</summary>
    public static string Describe(string filter) => string.Join(",", filter.Split(',').Select(f => f.Trim())).ToLowerInvariant() switch
    {
        "image/png" => "PNG image",
        "image/jpeg" => "JPEG image",
        "image/png,image/jpeg" => "PNG or JPEG image",
        var f when f.StartsWith("image/", StringComparison.Ordinal) => "image",
        var f when f.StartsWith("video/", StringComparison.Ordinal) => "video",
        _ => "picture or video",
    };
}
