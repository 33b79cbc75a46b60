namespace Varnelle.Desktop.Services.Gallery;

/// <summary>
/// The folders the gallery shows: the user's pictures and videos, the app's own gallery folder, and the
/// folder the app's recordings are copied to (a subfolder the other tabs would not look into).
/// </summary>
sealed record GalleryLocations(string Pictures, string Videos, string AppGallery, string Recordings)
{
    /// <summary>What the Videos tab lists: the videos folder and the app's recordings.</summary>
    public string[] VideoFolders => [Videos, Recordings];
    /// <summary>What the Gallery tab lists: the app's gallery folder and its recordings.</summary>
    public string[] AppFolders => [AppGallery, Recordings];
    public string[] All => [Pictures, Videos, AppGallery, Recordings];

    /// <summary>The desktop's pictures and videos folders (from the XDG user folders on Linux), and "gallery" in the data folder.</summary>
    public static GalleryLocations ForUser(string dataDirectory, string recordings)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        return new GalleryLocations(
            pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures"),
            videos.Length > 0 ? videos : Path.Combine(home, "Videos"),
            Path.Combine(dataDirectory, "gallery"),
            recordings);
    }

    /// <summary>The files of a folder that pass the filter, newest first; a missing or unreadable folder has none.</summary>
    public static List<string> FilesIn(string folder, string mimeFilter, int limit = 300)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System })
                .Where(f => MediaFileKinds.Matches(mimeFilter, f.FullName))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(limit)
                .Select(f => f.FullName)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            return [];
        }
    }

    /// <summary>The files of several folders together, each file once, newest first.</summary>
    public static List<string> FilesIn(IEnumerable<string> folders, string mimeFilter, int limit = 300) =>
        folders.Distinct(StringComparer.Ordinal)
            .SelectMany(f => FilesIn(f, mimeFilter, limit))
            .Distinct(StringComparer.Ordinal)
            .OrderByDescending(LastWrite)
            .Take(limit)
            .ToList();

    static DateTime LastWrite(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    /// <summary>The visible subfolders of a folder, by name.</summary>
    public static List<string> SubfoldersOf(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateDirectories("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System })
                .Where(d => !d.Name.StartsWith('.'))
                .OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase)
                .Select(d => d.FullName)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            return [];
        }
    }
}
