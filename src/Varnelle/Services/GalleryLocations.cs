namespace Varnelle.Desktop.Services;

/// <summary>The folders the gallery shows: the user's pictures and videos and the app's own gallery folder.</summary>
sealed record GalleryLocations(string Pictures, string Videos, string AppGallery)
{
    /// <summary>The desktop's pictures and videos folders (from the XDG user folders on Linux), and "gallery" in the data folder.</summary>
    public static GalleryLocations ForUser(string dataDirectory)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        return new GalleryLocations(
            pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures"),
            videos.Length > 0 ? videos : Path.Combine(home, "Videos"),
            Path.Combine(dataDirectory, "gallery"));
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
