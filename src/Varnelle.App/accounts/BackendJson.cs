using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Varnelle.App.Accounts;

/// <summary>
/// JSON of the back-end records: public fields are the keys, written compact in declaration order; reading
/// ignores unknown keys and keeps the defaults of missing ones (and of explicit nulls), so a record read
/// from any answer has no null text, list or nested record.
/// </summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        Converters = { new LenientTextConverter(), new LenientBooleanConverter() },
    };

    public static string Write<T>(T record) where T : class
    {
        RecordDefaults.FillNulls(record);
        return JsonSerializer.Serialize(record, Options);
    }

    public static byte[] WriteUtf8<T>(T record) where T : class => Encoding.UTF8.GetBytes(Write(record));

    /// <summary>
    /// Reads an answer body. False for an empty body, text that is not JSON, a JSON value that is not an
    /// object, or a value whose shape the record cannot take (an array where a nested record belongs).
    /// </summary>
    public static bool TryRead<T>(string? body, [NotNullWhen(true)] out T? record) where T : class, new()
    {
        record = null;
        if (string.IsNullOrWhiteSpace(body))
            return false;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            record = document.RootElement.Deserialize<T>(Options);
        }
        catch (JsonException)
        {
            return false;
        }
        if (record is null)
            return false;
        RecordDefaults.FillNulls(record);
        return true;
    }
}
