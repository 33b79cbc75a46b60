/*
 * Two converters let one field type accept differently typed JSON scalars, so a number or boolean
 * where text was expected does not fail the whole answer. Each Read switches on the current token
 * and must leave the reader on that value's last token, as the serializer requires. Write emits
 * plain JSON text or a plain boolean.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnelle.App.Accounts;

/// <summary>Reads a text field from any scalar (a JSON boolean true becomes "true"); objects and arrays read as "".</summary>
public sealed class LenientTextConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            case JsonTokenType.Number:
                // The raw digits are kept, so 1.50 reads as "1.50" and a long identifier loses no
                // precision through a double.
                using (var number = JsonDocument.ParseValue(ref reader))
                    return number.RootElement.GetRawText();
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                // Moves to the matching end token; returning on the start token would make the
                // serializer throw.
                reader.Skip();
                return "";
            default:
                return "";
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}

/// <summary>Reads a boolean field from true/false, the texts "true"/"false"/"1"/"0" or a number; anything else is false.</summary>
public sealed class LenientBooleanConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.String:
                var text = reader.GetString();
                // "TRUE" counts as true, but the text "2" is false although the number 2 is true.
                return text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
            case JsonTokenType.Number:
                return reader.TryGetDouble(out var number) && number != 0;
            case JsonTokenType.StartObject:
            case JsonTokenType.StartArray:
                reader.Skip();
                return false;
            default:
                // A JSON null arrives here, because bool cannot hold null.
                return false;
        }
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
        writer.WriteBooleanValue(value);
}
