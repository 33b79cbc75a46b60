using Varnelle.Server.Settings;

namespace Varnelle.Server.Storage;

/// <summary>
/// The data folder's layout. What holds secrets (the folder itself, the outbox with its codes, the keys,
/// the SQLite database) is created for the server's user alone: folders 0700, files 0600. Work in
/// progress lives in "*.tmp" files and in the scratch folder, and whatever a stopped run left there is
/// removed when the server starts.
/// </summary>
public sealed class DataFolder(ServerSettings settings)
{
    const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Root => settings.DataDir;
    public string Outbox => Path.Combine(Root, "outbox");
    public string Keys => Path.Combine(Root, "keys");
    public string Media => Path.Combine(Root, "media");
    public string Catalogue => Path.Combine(Root, "catalogue");
    /// <summary>Scratch space of the server's own, so that nothing it makes lands in the system's temporary folder.</summary>
    public string Scratch => Path.Combine(Root, "tmp");

    /// <summary>Creates a folder only its owner may enter (an existing one keeps its mode).</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, PrivateFolderMode);
    }

    /// <summary>Creates a new file only its owner may read, with that mode from the start.</summary>
    public static FileStream CreatePrivateFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.Asynchronous };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFileMode;
        return new FileStream(path, options);
    }

    /// <summary>Makes an existing file readable by its owner alone.</summary>
    public static void MakePrivate(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            File.SetUnixFileMode(path, PrivateFileMode);
    }

    /// <summary>
    /// Run once as the server starts: closes the data folder, the outbox and the keys to other users (also
    /// where an older version, or whoever made the folder first, left them open), and removes what a stopped
    /// run left behind; returns how many leftovers went.
    /// </summary>
    public int PrepareForStart()
    {
        foreach (var secret in new[] { Root, Outbox, Keys })
        {
            CreatePrivateFolder(secret);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(secret, PrivateFolderMode);
        }
        return RemoveLeftovers();
    }

    int RemoveLeftovers()
    {
        var removed = 0;
        if (Directory.Exists(Scratch))
        {
            removed += Directory.EnumerateFileSystemEntries(Scratch).Count();
            Directory.Delete(Scratch, recursive: true);
        }
        foreach (var folder in new[] { Outbox, Keys, Media, Catalogue })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                File.Delete(file);
                removed++;
            }
        }
        return removed;
    }
}
