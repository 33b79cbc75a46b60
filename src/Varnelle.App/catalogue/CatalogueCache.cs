using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Varnelle.Engine.Content;
using Varnelle.Engine.Files;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Storage;

namespace Varnelle.App.Catalogue;

/// <summary>
/// The device-side cache of the catalogue: thumbnails as Base64 PNG in the store under their URLs' paths
/// (never the server's address, which the embedded server picks anew each run), and packages as files in
/// "AssetData" of the persistent data folder, each remembered in the store under its model name with the
/// file's full path. Thumbnails the catalogue no longer lists are dropped; what failed is never written.
/// </summary>
public static partial class CatalogueCache
{
    public const string PackageFolder = "AssetData";

    /// <summary>Model names become file names and store keys, so they are plain words.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ModelNamePattern();

    public static bool IsModelName(string name) => ModelNamePattern().IsMatch(name);

    /// <summary>Catalogue downloads come from the web only, never from a local file.</summary>
    public static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static string PackagePath(string persistentFolder, string modelName) =>
        DataFolders.Inside(Path.Combine(persistentFolder, PackageFolder), modelName + ContentPackage.Extension);

    /// <summary>What every thumbnail's store key starts with.</summary>
    public const string ThumbnailKeyPrefix = "thumbnail:";

    /// <summary>The store key of a thumbnail URL: its path and query, so the same thumbnail hits whatever port the server has.</summary>
    public static string ThumbnailKey(string url) => ThumbnailKeyPrefix + new Uri(url).PathAndQuery;

    /// <summary>The cached thumbnail, or null. An unreadable entry is dropped so that the next try fetches it again.</summary>
    public static Texture? ReadThumbnail(KeyValueStore store, string url, ILogger log)
    {
        if (!IsWebUrl(url) || !store.Has(ThumbnailKey(url))) return null;
        var key = ThumbnailKey(url);
        string? error;
        try
        {
            var texture = Texture.Decode(Convert.FromBase64String(store.GetString(key)), out error);
            if (texture is not null) return texture;
        }
        catch (FormatException e)
        {
            error = e.Message;
        }
        log.LogWarning("The cached thumbnail of {Url} is unreadable ({Reason}); it is fetched again", url, error);
        store.Delete(key);
        store.Flush();
        return null;
    }

    public static void StoreThumbnail(KeyValueStore store, string url, Texture texture, ILogger log)
    {
        store.SetString(ThumbnailKey(url), Convert.ToBase64String(texture.EncodePng()));
        if (!store.Flush()) log.LogWarning("The thumbnail of {Url} is kept for this run only: the store could not be written", url);
    }

    /// <summary>
    /// Drops every cached thumbnail the catalogue no longer lists, and those kept by earlier versions under
    /// whole URLs (with a server address that will not come again).
    /// </summary>
    public static void DropStaleThumbnails(KeyValueStore store, IEnumerable<string> listedUrls, ILogger log)
    {
        var listed = listedUrls.Where(IsWebUrl).Select(ThumbnailKey).ToHashSet(StringComparer.Ordinal);
        var stale = store.Keys.Where(k => k.StartsWith(ThumbnailKeyPrefix, StringComparison.Ordinal) ? !listed.Contains(k) : IsOldThumbnailKey(k)).ToList();
        if (stale.Count == 0) return;
        foreach (var key in stale) store.Delete(key);
        if (store.Flush()) log.LogInformation("Dropped {Count} cached thumbnails the catalogue no longer lists", stale.Count);
    }

    static bool IsOldThumbnailKey(string key) => IsWebUrl(key) && key.Contains("/thumbnails/", StringComparison.Ordinal);

    /// <summary>
    /// Whether the package of the model is saved on this device. A marker whose file is gone is
    /// forgotten, so that the next placement downloads the package again.
    /// </summary>
    public static bool IsPackageSaved(KeyValueStore store, string modelName, ILogger log)
    {
        if (!IsModelName(modelName) || store.Get(modelName) is not string path || !IsMarker(modelName, path)) return false;
        if (File.Exists(path)) return true;
        log.LogWarning("The saved package of {Name} is gone from {Path}; it will be downloaded again", modelName, path);
        Forget(store, modelName);
        return false;
    }

    /// <summary>Drops the marker of a package that cannot be used, so that the next placement downloads it again.</summary>
    public static void Forget(KeyValueStore store, string modelName)
    {
        if (store.Get(modelName) is string path && IsMarker(modelName, path))
        {
            store.Delete(modelName);
            store.Flush();
        }
    }

    /// <summary>
    /// Writes a checked package to its file (through a temporary file, so that a failed write leaves no
    /// broken package under the real name) and remembers it. False, with two warnings, when it failed.
    /// </summary>
    public static bool SavePackage(string persistentFolder, KeyValueStore store, string modelName, byte[] bytes, ILogger log)
    {
        if (store.Get(modelName) is { } taken && !(taken is string path && IsMarker(modelName, path)))
        {
            log.LogError("The model {Name} cannot be saved: its name is a key the app already uses for something else", modelName);
            return false;
        }
        var target = Path.Combine(persistentFolder, PackageFolder, modelName + ContentPackage.Extension);
        var partial = target + ".part";
        try
        {
            target = PackagePath(persistentFolder, modelName);
            partial = target + ".part";
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogWarning("The model package could not be saved to {Path}", target);
            log.LogWarning("Saving the model package failed: {Reason}", e.Message);
            TryDelete(partial);
            return false;
        }
        store.SetString(modelName, target);
        if (!store.Flush()) log.LogWarning("The saved model {Name} is remembered for this run only: the store could not be written", modelName);
        return true;
    }

    /// <summary>A value this cache wrote: the path of NAME.plenk3d in an AssetData folder.</summary>
    static bool IsMarker(string modelName, string path) =>
        Path.GetFileName(path) == modelName + ContentPackage.Extension &&
        Path.GetFileName(Path.GetDirectoryName(path)) == PackageFolder;

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
