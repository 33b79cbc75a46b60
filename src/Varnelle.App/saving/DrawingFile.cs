/*
 * Turns a DrawingDocument into UTF-8 JSON on disk and back, and is the gate every opened drawing
 * passes. Both Write and the byte-array overload hand a callback to the private WriteAtomically,
 * which owns the temporary file and the final move. Read loads the bytes and gives them to Parse,
 * which looks at format and version first, then maps the JSON to records and runs Check over them.
 * Refusals of content are built by Bad and surface as DrawingFileException, which DrawingLibrary
 * and DrawingKeeper catch to show the reason. No state is kept between calls.
 */
using System.Text.Json;
using Varnelle.App.Media;

namespace Varnelle.App.Saving;

/// <summary>A drawing file that cannot be opened; the message names the file and says why.</summary>
public sealed class DrawingFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads and writes drawing files. Writing goes through a temporary file that replaces the old one only
/// once it is complete, so a crash or a full disk leaves the previous save whole. Reading checks what a
/// hand edit could break and refuses the file with a message naming it; nothing is ever changed on read.
/// </summary>
public static class DrawingFile
{
    /// <summary>
    /// Two-part, so Path.GetExtension would give only ".json"; DrawingLibrary cuts off this whole
    /// length to turn "a.varnelle.json" into "a.png".
    /// </summary>
    public const string Extension = ".varnelle.json";
    /// <summary>More nodes than any drawing made by hand; a file claiming more is refused before it fills memory.</summary>
    public const int MaxNodes = 2_000_000;
    /// <summary>
    /// An exclusive bound: brushes 0 to 15 pass.
    /// </summary>
    public const int MaxBrushes = 16;

    /// <summary>
    /// Reading and writing must share these options, since property names are matched by case: a
    /// file written in camel case would not fill the records without the same policy.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        AllowTrailingCommas = false,
    };

    public static byte[] Serialize(DrawingDocument document) => JsonSerializer.SerializeToUtf8Bytes(document, Options);

    /// <summary>
    /// Writes the document next to <paramref name="path"/> first, then moves it into place. It is written
    /// straight into the file, never whole into memory, so a large drawing saved every half second does not
    /// churn the large-object heap.
    /// </summary>
    public static void Write(string path, DrawingDocument document) => WriteAtomically(path, stream => JsonSerializer.Serialize(stream, document, Options));

    /// <summary>
    /// DrawingKeeper sends the thumbnail PNG through here, so it is replaced in the same way as the
    /// drawing.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, stream => stream.Write(bytes));

    static void WriteAtomically(string path, Action<Stream> write)
    {
        // The path needs a directory part: for a bare file name this would be an empty string,
        // which CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Beside the target, so the move is a rename within one folder. The name is fixed, so two
        // writes to one path at the same time collide, and FileShare.None makes the second fail.
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                // The contents must reach the disk before the rename does, or a power cut could
                // leave the new name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }
            // Stays outside the using block: the stream has to be closed before its file can be
            // moved on Windows.
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is swallowed so that the caller gets the error that stopped the
            // write.
            try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static DrawingDocument Read(string path)
    {
        var file = Path.GetFileName(path);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // DrawingLibrary.List catches only this exception type, so the conversion lets one
            // unreadable file become an entry with its reason instead of ending the listing.
            throw new DrawingFileException($"{file} cannot be read: {e.Message}", e);
        }
        return Parse(bytes, file);
    }

    public static DrawingDocument Parse(byte[] bytes, string file)
    {
        DrawingDocument? document;
        try
        {
            // The header is read from the raw JSON before any mapping, so a newer file with
            // changed field types is reported as newer, not as damaged. The exceptions from Bad
            // are not JsonException and pass the catch below untouched.
            using var json = JsonDocument.Parse(bytes);
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw Bad(file, "it is not a drawing");
            if (!json.RootElement.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != DrawingDocument.FormatName)
                throw Bad(file, "it is not a drawing");
            if (!json.RootElement.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v < 1)
                throw Bad(file, "it has no valid version");
            // Version 1 goes on: fields it lacks keep the records' initial values, such as time 0
            // and author "".
            if (v > DrawingDocument.CurrentVersion)
                throw Bad(file, $"it was saved by a newer Varnelle (version {v}; this one reads up to {DrawingDocument.CurrentVersion})");
            document = json.RootElement.Deserialize<DrawingDocument>(Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, hence the 1 added.
            throw Bad(file, e.LineNumber is { } line ? $"it is damaged or cut short (line {line + 1})" : "it is damaged or cut short", e);
        }
        if (document is null) throw Bad(file, "it is empty");
        Check(document, file);
        return document;
    }

    /// <summary>
    /// Null tests are needed although the records have initial values: a missing property keeps its
    /// default, but an explicit null in the JSON overwrites it. The first problem found ends the
    /// check, and messages count items from 1.
    /// </summary>
    static void Check(DrawingDocument d, string file)
    {
        if (d.Strokes is null || d.Labels is null || d.Objects is null) throw Bad(file, "a list of strokes, labels or objects is null");
        long nodes = 0;
        for (var i = 0; i < d.Strokes.Length; i++)
        {
            var s = d.Strokes[i] ?? throw Bad(file, $"stroke {i + 1} is null");
            var where = $"stroke {i + 1}";
            if (s.Points is null || s.Points.Length == 0 || s.Points.Length % 3 != 0) throw Bad(file, $"{where} has no whole list of points");
            nodes += s.Points.Length / 3;
            // The total runs across strokes: 1,500,000 nodes and then 600,000 are refused at the
            // second stroke, while exactly 2,000,000 pass.
            if (nodes > MaxNodes) throw Bad(file, $"it holds more than {MaxNodes} nodes");
            if (s.Brush < 0 || s.Brush >= MaxBrushes) throw Bad(file, $"{where} names an unknown brush {s.Brush}");
            // NaN compares false with everything, so the sign test alone would let it through.
            if (!float.IsFinite(s.Size) || s.Size <= 0) throw Bad(file, $"{where} has no valid size");
            CheckNumbers(s.Points, s.Points.Length, file, where + "'s points");
            CheckColour(s.Color, file, where);
            var count = s.Points.Length / 3;
            // Empty is valid, as for the line brush; otherwise 2 points need exactly 8 rotation
            // numbers and 6 scale numbers.
            if (s.Rotations is null || (s.Rotations.Length != 0 && s.Rotations.Length != 4 * count)) throw Bad(file, $"{where} has no rotation for each point");
            if (s.Scales is null || (s.Scales.Length != 0 && s.Scales.Length != 3 * count)) throw Bad(file, $"{where} has no scale for each point");
            CheckNumbers(s.Rotations, s.Rotations.Length, file, where + "'s rotations");
            CheckNumbers(s.Scales, s.Scales.Length, file, where + "'s scales");
            // Compares the squared length, so anything shorter than 0.001 is refused; unit length
            // is not demanded. Stepping by 4 stays in bounds because of the length test above.
            for (var q = 0; q < s.Rotations.Length; q += 4)
                if (s.Rotations[q] * s.Rotations[q] + s.Rotations[q + 1] * s.Rotations[q + 1] + s.Rotations[q + 2] * s.Rotations[q + 2] + s.Rotations[q + 3] * s.Rotations[q + 3] < 1e-6f)
                    throw Bad(file, $"{where} has a rotation of length 0");
            if (s.Erased is null || s.Erased.Any(e => e < 0 || e >= s.Points.Length / 3)) throw Bad(file, $"{where} erases a point it does not have");
        }
        for (var i = 0; i < d.Labels.Length; i++)
        {
            var l = d.Labels[i] ?? throw Bad(file, $"label {i + 1} is null");
            if (l.Text is null) throw Bad(file, $"label {i + 1} has no text");
            CheckColour(l.Color, file, $"label {i + 1}");
            CheckNumbers(l.Position, 3, file, $"label {i + 1}'s position");
            CheckRotation(l.Rotation, file, $"label {i + 1}'s rotation");
        }
        for (var i = 0; i < d.Objects.Length; i++)
        {
            var o = d.Objects[i] ?? throw Bad(file, $"object {i + 1} is null");
            // An unknown kind refuses the whole drawing, whereas an object of a known kind that no
            // source restores is kept by DrawingKeeper for the next save.
            if (PlacedKinds.Named(o.Kind) is null) throw Bad(file, $"object {i + 1} is of an unknown kind");
            if (o.File is null || o.Model is null) throw Bad(file, $"object {i + 1} names no file or model");
            if (o.Name is null) throw Bad(file, $"object {i + 1}'s name is not text");
            CheckNumbers(o.Position, 3, file, $"object {i + 1}'s position");
            CheckRotation(o.Rotation, file, $"object {i + 1}'s rotation");
            CheckNumbers(o.Scale, 3, file, $"object {i + 1}'s scale");
            if (o.KeyColor is null || (o.KeyColor.Length != 0 && o.KeyColor.Length != 4)) throw Bad(file, $"object {i + 1}'s key colour should have 4 numbers");
            if (o.KeyColor.Length == 4) CheckColour(o.KeyColor, file, $"object {i + 1}'s key");
            if (!float.IsFinite(o.Threshold)) throw Bad(file, $"object {i + 1}'s threshold is not finite");
        }
    }

    static void CheckColour(float[]? colour, string file, string where)
    {
        CheckNumbers(colour, 4, file, where + "'s colour");
        // Relies on CheckNumbers having refused null and NaN; NaN would match neither side of this
        // pattern.
        if (colour!.Any(c => c is < 0 or > 1)) throw Bad(file, $"{where}'s colour is outside 0..1");
    }

    static void CheckRotation(float[]? q, string file, string what)
    {
        CheckNumbers(q, 4, file, what);
        if (q!.Sum(v => v * v) < 1e-6f) throw Bad(file, $"{what} is no rotation");
    }

    static void CheckNumbers(float[]? values, int count, string file, string what)
    {
        if (values is null || values.Length != count) throw Bad(file, $"{what} should have {count} numbers");
        foreach (var v in values)
            if (!float.IsFinite(v)) throw Bad(file, $"{what} holds a number that is not finite");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Bad(...)" and
    /// the compiler knows the value is not null afterwards.
    /// </summary>
    static DrawingFileException Bad(string file, string why, Exception? inner = null) => new($"{file} cannot be opened: {why}.", inner);
}
