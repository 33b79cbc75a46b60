using System.IO.Compression;
using Varnelle.Engine.Rendering;
using Varnelle.Engine.Scene;

namespace Varnelle.Engine.Content;

/// <summary>
/// A model package (".plenk3d"): a zip archive whose entries are object templates, each a glTF binary
/// named after its template ("Chair.glb"). The whole file is read into memory when it is opened and
/// entries are only ever read from there, never extracted by their names, so an entry name cannot
/// reach the file system; names that are not plain template names make the package unusable.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    public const string Extension = ".plenk3d";
    public const string TemplateExtension = ".glb";
    /// <summary>Larger entries are refused before they are inflated.</summary>
    public const long MaxTemplateBytes = 256L * 1024 * 1024;
    public const long MaxPackageBytes = 512L * 1024 * 1024;
    /// <summary>What all templates together may inflate to, and how many entries a package may hold.</summary>
    public const long MaxExpandedBytes = 512L * 1024 * 1024;
    public const int MaxEntries = 64;
    /// <summary>How many times its compressed size an entry above <see cref="RatioFloorBytes"/> may expand: more is a zip bomb.</summary>
    public const int MaxRatio = 100;
    const long RatioFloorBytes = 1024 * 1024;

    readonly ZipArchive _zip;
    readonly Dictionary<string, ZipArchiveEntry> _templates;
    readonly Lock _gate = new();
    bool _closed;

    ContentPackage(ZipArchive zip, Dictionary<string, ZipArchiveEntry> templates, string source)
    {
        _zip = zip;
        _templates = templates;
        Source = source;
    }

    /// <summary>Where the package came from, for messages.</summary>
    public string Source { get; }
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public bool Contains(string templateName) => _templates.ContainsKey(templateName);

    /// <summary>Opens a package file; throws <see cref="ContentPackageException"/> with the reason when it cannot.</summary>
    public static ContentPackage Open(string path)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxPackageBytes) throw new ContentPackageException($"The package {path} is larger than {MaxPackageBytes >> 20} MiB.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentPackageException($"The package {path} cannot be read: {e.Message}", e);
        }
        return FromBytes(bytes, path);
    }

    /// <summary>Opens a package file on a worker thread; a routine may yield the task to wait for it.</summary>
    public static Task<ContentPackage> OpenAsync(string path) => Task.Run(() => Open(path));

    /// <summary>Opens a package held in memory; <paramref name="source"/> names it in messages.</summary>
    public static ContentPackage FromBytes(byte[] bytes, string source)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackageException($"{source} is not a model package: it is not a zip archive, or it is cut short ({e.Message}).", e);
        }
        try
        {
            if (zip.Entries.Count > MaxEntries)
                throw new ContentPackageException($"{source} holds more than {MaxEntries} entries.");
            var templates = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long expanded = 0;
            foreach (var entry in zip.Entries)
            {
                var name = TemplateNameOf(entry.FullName)
                    ?? throw new ContentPackageException($"{source} holds the entry \"{entry.FullName}\", which is not a plain template name ending in {TemplateExtension}.");
                if (entry.Length > MaxTemplateBytes)
                    throw new ContentPackageException($"{source}: the template {name} is larger than {MaxTemplateBytes >> 20} MiB.");
                if ((expanded += entry.Length) > MaxExpandedBytes)
                    throw new ContentPackageException($"{source} expands to more than {MaxExpandedBytes >> 20} MiB.");
                if (entry.Length > RatioFloorBytes && entry.Length > entry.CompressedLength * MaxRatio)
                    throw new ContentPackageException($"{source}: the template {name} expands more than {MaxRatio} times its size.");
                if (!templates.TryAdd(name, entry))
                    throw new ContentPackageException($"{source} holds the template {name} twice.");
            }
            return new ContentPackage(zip, templates, source);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks downloaded bytes before they are kept: a readable package of plain entries whose template
    /// <paramref name="templateName"/> loads completely. Returns the refusal, or null.
    /// </summary>
    public static string? Check(byte[] bytes, string templateName, string source = "The package")
    {
        try
        {
            using var package = FromBytes(bytes, source);
            package.LoadTemplate(templateName, CheckShader);
            return null;
        }
        catch (ContentPackageException e)
        {
            return e.Message;
        }
    }

    /// <summary>Runs <see cref="Check"/> on a worker thread; a routine may yield the task to wait for it.</summary>
    public static Task<string?> CheckAsync(byte[] bytes, string templateName, string source = "The package") =>
        Task.Run(() => Check(bytes, templateName, source));

    static readonly Shader CheckShader = new("Check", lit: true);

    /// <summary>Reads and converts a template: meshes, "Standard" materials with base colour and texture, node transforms.</summary>
    public Template LoadTemplate(string templateName, Shader shader) =>
        GltfTemplateReader.Read(ReadTemplateBytes(templateName), templateName, shader, Source);

    /// <summary>Loads a template on a worker thread; a routine may yield the task to wait for it.</summary>
    public Task<Template> LoadTemplateAsync(string templateName, Shader shader) => Task.Run(() => LoadTemplate(templateName, shader));

    byte[] ReadTemplateBytes(string templateName)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            if (!_templates.TryGetValue(templateName, out var entry))
                throw new ContentPackageException($"{Source} holds no template named {templateName}.");
            try
            {
                using var stream = entry.Open();
                using var buffer = new MemoryStream((int)Math.Min(entry.Length, MaxTemplateBytes));
                var chunk = new byte[81920];
                int n;
                while ((n = stream.Read(chunk)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    // The declared size is what the limits judged: an entry that inflates past it lies.
                    if (buffer.Length > Math.Min(entry.Length, MaxTemplateBytes))
                        throw new ContentPackageException($"{Source}: the template {templateName} inflates to more than it declares.");
                }
                return buffer.ToArray();
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException)
            {
                throw new ContentPackageException($"{Source}: the template {templateName} is damaged ({e.Message}).", e);
            }
        }
    }

    /// <summary>The template name of an entry, or null when the entry name is anything but "NAME.glb" with a plain NAME.</summary>
    static string? TemplateNameOf(string entryName)
    {
        if (!entryName.EndsWith(TemplateExtension, StringComparison.Ordinal)) return null;
        var name = entryName[..^TemplateExtension.Length];
        if (name.Length == 0 || name.StartsWith('.')) return null;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return null;
        return name;
    }

    /// <summary>Closes the package; templates already loaded from it stay usable.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _zip.Dispose();
        }
    }
}
