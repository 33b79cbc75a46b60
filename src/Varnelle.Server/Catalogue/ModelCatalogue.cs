using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Varnelle.Server.Imaging;
using Varnelle.Server.Media;
using Varnelle.Server.Settings;
using Varnelle.Server.Storage;

namespace Varnelle.Server.Catalogue;

/// <summary>
/// The model catalogue: adding a package with its thumbnail (checked, copied under server-made names,
/// then listed) and filling an empty catalogue with the built-in models.
/// </summary>
public sealed partial class ModelCatalogue(
    ServerSettings settings, DataFolder dataFolder, ModelStore store, CatalogueListCache listCache, TimeProvider clock, ILogger<ModelCatalogue> logger)
{
    const long MaxThumbnailBytes = 8L * 1024 * 1024;
    /// <summary>Widest and tallest thumbnail, read from its header: the app decodes every one it shows.</summary>
    public const int MaxThumbnailPixels = 4096;

    public string Folder => dataFolder.Catalogue;

    /// <summary>
    /// Model names become file names and cache keys on every device, so they are plain words:
    /// letters, digits, '_' and '-', at most 64 characters.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial Regex ModelName();

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>Adds a model at the end of the catalogue; returns the refusal, or null when it was added.</summary>
    public async Task<string?> AddAsync(string name, string packagePath, string thumbnailPath)
    {
        if (!ModelName().IsMatch(name))
            return $"'{name}' is not a valid model name: use letters, digits, '_' and '-' (at most 64).";
        if (!File.Exists(packagePath))
            return $"Package file '{packagePath}' not found.";
        if (!File.Exists(thumbnailPath))
            return $"Thumbnail file '{thumbnailPath}' not found.";
        if (new FileInfo(thumbnailPath).Length > MaxThumbnailBytes)
            return "The thumbnail is larger than 8 MiB.";
        if (await store.FindAsync(name) is not null)
            return $"The catalogue already has a model named '{name}'.";

        Directory.CreateDirectory(Folder);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var packageTemp = PathOf(id + ".package.tmp");
        var thumbnailTemp = PathOf(id + ".thumbnail.tmp");
        try
        {
            File.Copy(packagePath, packageTemp);
            File.Copy(thumbnailPath, thumbnailTemp);
            var refusal = ModelPackage.Check(packageTemp, name);
            if (refusal is not null)
                return refusal;
            var head = new byte[MediaSniffer.HeaderLength];
            await using (var thumbnail = File.OpenRead(thumbnailTemp))
                await thumbnail.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false);
            var kind = MediaSniffer.Detect(head);
            if (kind is null || kind.ContentType is not ("image/png" or "image/jpeg"))
                return "The thumbnail must be a PNG or JPEG picture.";
            StbImageSharp.ImageInfo? size;
            await using (var thumbnail = File.OpenRead(thumbnailTemp))
                size = StbImageSharp.ImageInfo.FromStream(thumbnail);
            if (size is not { Width: > 0 and <= MaxThumbnailPixels, Height: > 0 and <= MaxThumbnailPixels })
                return $"The thumbnail must be at most {MaxThumbnailPixels} x {MaxThumbnailPixels} pixels.";

            var row = new ModelRow
            {
                Id = id, PrefabName = name,
                PackageFile = id + ModelPackage.Extension, ThumbnailFile = id + "." + kind.Extension, ThumbnailType = kind.ContentType,
                CreatedAt = clock.GetUtcNow().ToUnixTimeMilliseconds(),
            };
            File.Move(packageTemp, PathOf(row.PackageFile));
            File.Move(thumbnailTemp, PathOf(row.ThumbnailFile));
            if (!await store.AddAsync(row))
            {
                File.Delete(PathOf(row.PackageFile));
                File.Delete(PathOf(row.ThumbnailFile));
                return $"The catalogue already has a model named '{name}'.";
            }
            listCache.Invalidate();
            logger.LogInformation("Model {Name} added to the catalogue", name);
            return null;
        }
        finally
        {
            File.Delete(packageTemp);
            File.Delete(thumbnailTemp);
        }
    }

    /// <summary>
    /// Fills an empty catalogue with the built-in models, when the settings allow it: all of them or, if
    /// the start is stopped half-way, none, so the next start fills it again.
    /// </summary>
    public async Task SeedAsync()
    {
        if (!settings.Catalogue.SeedBuiltInModels || await store.CountAsync() > 0)
            return;
        var scratch = Path.Combine(dataFolder.Scratch, "built-in-models-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)));
        try
        {
            Directory.CreateDirectory(Folder);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var rows = new List<ModelRow>();
            foreach (var (name, package, thumbnail) in BuiltInFiles(scratch))
            {
                if (ModelPackage.Check(package, name) is { } refusal)
                    throw new InvalidOperationException($"Built-in model {name} was refused: {refusal}");
                // Fixed names: files a stopped start left unlisted are simply written again.
                var row = new ModelRow
                {
                    Id = "built-in-" + name.ToLowerInvariant(), PrefabName = name, SortOrder = rows.Count,
                    PackageFile = "built-in-" + name + ModelPackage.Extension, ThumbnailFile = "built-in-" + name + ".png",
                    ThumbnailType = "image/png", CreatedAt = now,
                };
                File.Move(package, PathOf(row.PackageFile), overwrite: true);
                File.Move(thumbnail, PathOf(row.ThumbnailFile), overwrite: true);
                rows.Add(row);
            }
            if (await store.AddAllIfEmptyAsync(rows))
            {
                listCache.Invalidate();
                logger.LogInformation("Catalogue filled with the {Count} built-in models", rows.Count);
            }
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>Writes each built-in model as NAME.plenk3d and NAME.png into a folder.</summary>
    public static IReadOnlyList<(string Name, string Package, string Thumbnail)> BuiltInFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<(string, string, string)>();
        foreach (var mesh in BuiltInModels.All())
        {
            var package = Path.Combine(folder, mesh.Name + ModelPackage.Extension);
            var thumbnail = Path.Combine(folder, mesh.Name + ".png");
            File.WriteAllBytes(package, ModelPackage.Create([(mesh.Name, GlbWriter.Write(mesh))]));
            File.WriteAllBytes(thumbnail, ThumbnailRenderer.RenderPng(mesh));
            written.Add((mesh.Name, package, thumbnail));
        }
        return written;
    }
}
