using System.Text.Json;

namespace Varnelle.Server.Http;

/// <summary>
/// Reads a JSON request body of text fields, bounded in size, sent as application/json (else 415). A
/// missing field or null reads as "";
/// any other non-text value, malformed JSON (invalid UTF-8 and lone surrogates included, wherever they
/// stand) or an oversized body is refused with a clear answer.
/// </summary>
public sealed class JsonRequest
{
    readonly Dictionary<string, string> fields;

    JsonRequest(Dictionary<string, string> fields) => this.fields = fields;

    public string this[string key] => fields.TryGetValue(key, out var value) ? value : "";

    public static async Task<(JsonRequest? Request, IResult? Error)> ReadAsync(HttpContext context, int maxBytes, params string[] names)
    {
        var request = context.Request;
        // Only JSON: a browser sends text/plain, forms and multipart across sites without asking first.
        if (!request.HasJsonContentType())
            return (null, Reply.Fail(StatusCodes.Status415UnsupportedMediaType, "Send the request as JSON (Content-Type: application/json)."));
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
            return (null, NotJson(context));
        }
        using (document)
        {
            if (!HasOnlyValidText(document.RootElement))
                return (null, NotJson(context));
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

    static IResult NotJson(HttpContext context)
    {
        context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Varnelle.Server.Http")
            .LogInformation("{Method} {Path} refused: the body is not valid JSON", context.Request.Method, context.Request.Path);
        return Reply.Fail(StatusCodes.Status400BadRequest, "The request is not valid JSON.");
    }

    /// <summary>
    /// The parser leaves text undecoded until it is read, so invalid UTF-8 or an escaped lone surrogate
    /// would only fail when a handler reads that very key or value; every name and text is decoded here once.
    /// </summary>
    static bool HasOnlyValidText(JsonElement element)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        if (!HasOnlyValidText(property.Value))
                            return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!HasOnlyValidText(item))
                            return false;
                    }
                    return true;
                case JsonValueKind.String:
                    _ = element.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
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
