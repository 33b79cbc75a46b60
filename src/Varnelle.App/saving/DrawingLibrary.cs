using System.Globalization;
using Varnelle.Engine;
using Varnelle.Engine.Rendering;

namespace Varnelle.App.Saving;

/// <summary>One drawing file as the "My drawings" screen lists it, or the reason it cannot be opened.</summary>
public sealed record DrawingEntry(string Path, string Name, DateTimeOffset Saved, long Bytes, int Nodes, int Labels, int Objects, string? Error)
{
    public string FileName => System.IO.Path.GetFileName(Path);
    public string ThumbnailPath => DrawingLibrary.ThumbnailPath(Path);
}

/// <summary>
/// The folder of saved drawings in the data folder ("drawings"): each drawing is one file with a PNG
/// thumbnail beside it. One library per device, shared by the main menu and the drawing scenes; it also
/// carries the drawing the user chose to open across the change of scene.
/// </summary>
public sealed class DrawingLibrary(string folder)
{
    public const string FolderName = "drawings";

    public string Folder { get; } = folder;

    /// <summary>The drawing that <see cref="OpenNext"/> names starts replaying once it is open ("Replay" in "My drawings").</summary>
    public bool ReplayNext { get; set; }

    /// <summary>The file the next drawing scene opens instead of starting a new drawing; taken once.</summary>
    public string? OpenNext { get; set; }

    public static DrawingLibrary Of(Runtime runtime)
    {
        if (runtime.Services.Get<DrawingLibrary>() is { } library) return library;
        library = new DrawingLibrary(Path.Combine(runtime.Folders.Root, FolderName));
        runtime.Services.Register(library);
        return library;
    }

    public static string ThumbnailPath(string drawingPath) =>
        drawingPath[..^DrawingFile.Extension.Length] + ".png";

    public static string DefaultName(DateTimeOffset at) =>
        "Drawing " + at.ToLocalTime().ToString("d MMM, HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A file name of its own for a drawing begun at <paramref name="at"/>.</summary>
    public string NewPath(DateTimeOffset at)
    {
        Directory.CreateDirectory(Folder);
        var stem = "drawing-" + at.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stem + DrawingFile.Extension);
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem}-{n}{DrawingFile.Extension}");
        return path;
    }

    /// <summary>Every drawing file, newest first; a file that cannot be opened is listed with its reason, and left as it is.</summary>
    public IReadOnlyList<DrawingEntry> List()
    {
        if (!Directory.Exists(Folder)) return [];
        var entries = new List<DrawingEntry>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + DrawingFile.Extension))
        {
            var info = new FileInfo(path);
            try
            {
                var d = DrawingFile.Read(path);
                entries.Add(new DrawingEntry(path, d.Name, d.Saved, info.Length, d.NodeCount, d.Labels.Length, d.Objects.Length, null));
            }
            catch (DrawingFileException e)
            {
                entries.Add(new DrawingEntry(path, info.Name, info.LastWriteTimeUtc, info.Length, 0, 0, 0, e.Message));
            }
        }
        return entries.OrderByDescending(e => e.Saved).ThenBy(e => e.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>The entry's thumbnail picture, or null when it has none or it cannot be read. Blocking: reads the file.</summary>
    public static Texture? Thumbnail(DrawingEntry entry)
    {
        try { return File.Exists(entry.ThumbnailPath) ? Texture.Decode(File.ReadAllBytes(entry.ThumbnailPath), out _) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Rename(string path, string name)
    {
        var document = DrawingFile.Read(path);
        DrawingFile.Write(path, document with { Name = name.Trim() });
    }

    public void Delete(string path)
    {
        File.Delete(path);
        File.Delete(ThumbnailPath(path));
    }
}
