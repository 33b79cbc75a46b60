namespace Varnelle.Desktop.Services.Gallery;

/// <summary>Where the recordings' gallery copies go: a folder the user sees in their file manager.</summary>
static class GalleryFolders
{
    public const string RecordingsFolderName = "VideoRecorders";

    /// <summary>
    /// The user's Videos folder when the data lives in its usual place; under the data folder when
    /// the data was moved (tests, several instances), so that a run never writes outside it.
    /// </summary>
    public static string Recordings(string dataDirectory, bool dataDirectoryMoved)
    {
        if (!dataDirectoryMoved)
        {
            var videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
            if (string.IsNullOrEmpty(videos))
                videos = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Videos");
            return Path.Combine(videos, RecordingsFolderName);
        }
        return Path.Combine(Path.GetFullPath(dataDirectory), "gallery", RecordingsFolderName);
    }
}
