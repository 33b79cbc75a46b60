using System.IO.Compression;

namespace Varnelle.Server.Catalogue;

/// <summary>
/// A ".plenk3d" model package: a zip archive whose entries are object templates, each a glTF binary
/// named after the template ("Chair.glb"). The catalogue's model name is the template to place.
/// </summary>
public static class ModelPackage
{
    public const string Extension = ".plenk3d";
    public const string TemplateExtension = ".glb";
    const long MaxTemplateBytes = 256L * 1024 * 1024;

    public static byte[] Create(IEnumerable<(string Name, byte[] Glb)> templates)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, glb) in templates)
            {
                var entry = zip.CreateEntry(name + TemplateExtension, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(glb);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Checks that a file is a package holding the template <paramref name="modelName"/> and that every
    /// entry is a plain name of a glTF binary; returns the refusal, or null.
    /// </summary>
    public static string? Check(string path, string modelName)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var found = false;
            Span<byte> header = stackalloc byte[8];
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName != entry.Name || !entry.Name.EndsWith(TemplateExtension, StringComparison.Ordinal) || entry.Name.Length == TemplateExtension.Length)
                    return $"Package entry '{entry.FullName}' is not a template: entries must be plain names ending in {TemplateExtension}.";
                if (entry.Length > MaxTemplateBytes)
                    return $"Package entry '{entry.Name}' is too large.";
                using (var stream = entry.Open())
                {
                    if (stream.ReadAtLeast(header, 8, throwOnEndOfStream: false) < 8 || !header[..4].SequenceEqual("glTF"u8) || header[4] != 2)
                        return $"Package entry '{entry.Name}' is not a glTF 2 binary.";
                }
                found |= entry.Name == modelName + TemplateExtension;
            }
            return found ? null : $"The package holds no template named '{modelName}' ({modelName}{TemplateExtension}).";
        }
        catch (InvalidDataException)
        {
            return "The package is not a zip archive.";
        }
    }
}
