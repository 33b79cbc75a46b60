using Varnelle.Engine.Files;

namespace Varnelle.App.Recording;

/// <summary>
/// Copies a recording into the gallery folder under a new name. The copy is written beside its
/// final name and renamed when complete, so a failed copy (a full disk) never leaves a broken video
/// for the gallery; a file already of that name is kept and the copy fails.
/// </summary>
public static class GalleryCopy
{
    /// <summary>The copy's path, or null with the reason.</summary>
    public static string? TryCopy(string source, string galleryFolder, string fileName, out string? error)
    {
        error = null;
        string target, partial;
        try
        {
            target = DataFolders.Inside(galleryFolder, fileName);
            partial = target + ".partial";
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }
        try
        {
            Directory.CreateDirectory(galleryFolder);
            if (File.Exists(target))
            {
                error = $"{fileName} already exists";
                return null;
            }
            File.Copy(source, partial, overwrite: true);
            File.Move(partial, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            error = e.Message;
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
