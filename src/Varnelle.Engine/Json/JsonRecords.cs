using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnelle.Engine.Json;

/// <summary>
/// JSON of plain records: public fields and properties are the keys, written compactly in declaration
/// order; reading ignores unknown keys and leaves missing ones at their defaults.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 64,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Reads a record; throws <see cref="JsonRecordException"/> with a clear reason on bad input.</summary>
    public static T Read<T>(string json) where T : new()
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonRecordException($"Expected a JSON {typeof(T).Name}, got nothing.");
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options) ?? new T();
        }
        catch (JsonException e)
        {
            throw new JsonRecordException($"Not a valid {typeof(T).Name}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new JsonRecordException($"Not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    public static bool TryRead<T>(string json, out T value, out string? error) where T : new()
    {
        try
        {
            value = Read<T>(json);
            error = null;
            return true;
        }
        catch (JsonRecordException e)
        {
            value = new T();
            error = e.Message;
            return false;
        }
    }
}

public sealed class JsonRecordException(string message, Exception? inner = null) : Exception(message, inner);
