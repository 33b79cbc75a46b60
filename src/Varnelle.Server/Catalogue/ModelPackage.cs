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
    // The app refuses packages beyond these limits too, before it inflates anything.
    const long MaxTemplateBytes = 256L * 1024 * 1024;
    const long MaxExpandedBytes = 512L * 1024 * 1024;
    const int MaxEntries = 64;
    /// <summary>How many times its compressed size an entry above <see cref="RatioFloorBytes"/> may expand: more is a zip bomb.</summary>
    const int MaxRatio = 100;
    const long RatioFloorBytes = 1024 * 1024;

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
            if (zip.Entries.Count > MaxEntries)
                return $"The package holds more than {MaxEntries} entries.";
            var found = false;
            long expanded = 0;
            var header = new byte[8];
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName != entry.Name || !entry.Name.EndsWith(TemplateExtension, StringComparison.Ordinal) || entry.Name.Length == TemplateExtension.Length)
                    return $"Package entry '{entry.FullName}' is not a template: entries must be plain names ending in {TemplateExtension}.";
                if (entry.Length > MaxTemplateBytes)
                    return $"Package entry '{entry.Name}' is too large.";
                if ((expanded += entry.Length) > MaxExpandedBytes)
                    return $"The package expands to more than {MaxExpandedBytes >> 20} MiB.";
                if (entry.Length > RatioFloorBytes && entry.Length > entry.CompressedLength * MaxRatio)
                    return $"Package entry '{entry.Name}' expands more than {MaxRatio} times its size.";
                if (ReadRefusal(entry, header) is { } refusal)
                    return refusal;
                found |= entry.Name == modelName + TemplateExtension;
            }
            return found ? null : $"The package holds no template named '{modelName}' ({modelName}{TemplateExtension}).";
        }
        catch (InvalidDataException)
        {
            return "The package is not a zip archive.";
        }
    }

    /// <summary>
    /// Reads the entry through, counting: its header must be a glTF 2 binary's, and it may not inflate to
    /// more than it declares (the declared sizes are what the limits above judged).
    /// </summary>
    static string? ReadRefusal(ZipArchiveEntry entry, byte[] header)
    {
        using var stream = entry.Open();
        if (stream.ReadAtLeast(header, 8, throwOnEndOfStream: false) < 8 || !header.AsSpan(0, 4).SequenceEqual("glTF"u8) || header[4] != 2)
            return $"Package entry '{entry.Name}' is not a glTF 2 binary.";
        var chunk = new byte[81920];
        long total = 8;
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if ((total += read) > entry.Length)
                return $"Package entry '{entry.Name}' inflates to more than it declares.";
        }
        return null;
    }
}
