namespace Varnelle.Engine.Files;

/// <summary>Every folder the runtime writes to, all under one data directory.</summary>
public sealed class DataFolders
{
    public DataFolders(string dataDirectory)
    {
        Root = Path.GetFullPath(dataDirectory);
        Persistent = Path.Combine(Root, "persistent");
        Temporary = Path.Combine(Root, "temp");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Temporary);
    }

    public string Root { get; }
    /// <summary>Files kept between runs (downloads, caches).</summary>
    public string Persistent { get; }
    /// <summary>Files the app may lose between runs.</summary>
    public string Temporary { get; }
    public string StoreFile => Path.Combine(Root, "store.db");

    /// <summary>
    /// Joins a relative path under <paramref name="folder"/>, refusing one that would leave it.
    /// </summary>
    public static string Inside(string folder, string relative)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"The path \"{relative}\" leaves its folder.", nameof(relative));
        return full;
    }
}
