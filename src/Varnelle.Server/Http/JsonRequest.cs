using System.Text.Json;

namespace Varnelle.Server.Http;

/// <summary>
/// Reads a JSON request body of text fields, bounded in size. A missing field or null reads as "";
/// any other non-text value, malformed JSON or an oversized body is refused with a clear answer.
/// </summary>
public sealed class JsonRequest
{
    readonly Dictionary<string, string> fields;

    JsonRequest(Dictionary<string, string> fields) => this.fields = fields;

    public string this[string key] => fields.TryGetValue(key, out var value) ? value : "";

    public static async Task<(JsonRequest? Request, IResult? Error)> ReadAsync(HttpContext context, int maxBytes, params string[] names)
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes)
            return (null, TooLarge());
        byte[] body;
        try
        {
            body = await ReadBoundedAsync(request.Body, maxBytes, context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return (null, TooLarge());
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return (null, Reply.Fail(StatusCodes.Status400BadRequest, "The request is not valid JSON."));
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Reply.Fail(StatusCodes.Status400BadRequest, "The request must be a JSON object."));
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (!document.RootElement.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
                    continue;
                if (value.ValueKind != JsonValueKind.String)
                    return (null, Reply.Fail(StatusCodes.Status400BadRequest, $"The field '{name}' must be text."));
                values[name] = value.GetString() ?? "";
            }
            return (new JsonRequest(values), null);
        }
    }

    static IResult TooLarge() => Reply.Fail(StatusCodes.Status413PayloadTooLarge, "The request is too large.");

    static async Task<byte[]> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new InvalidDataException("Body too large.");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
