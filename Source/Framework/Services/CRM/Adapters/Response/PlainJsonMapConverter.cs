/*
 * Turns a JSON object into nested dictionaries and lists of ordinary .NET values, and writes such
 * a map back. Read parses the whole value into a temporary JsonDocument, then ReadObject and
 * ToPlain call each other down the tree until nothing in the result refers to that document.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>
/// Reads a JSON object into a map of plain values (text, bool, long or double, lists and maps of the same, null),
/// so that callers get values they can compare and hand on, not reader elements.
/// </summary>
internal sealed class PlainJsonMapConverter : JsonConverter<Dictionary<string, object?>>
{
    public override Dictionary<string, object?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        // ParseValue moves the reader to the end of this value, as a converter must. The document
        // is disposed on return, so the conversion has to be finished by then; this is why ToPlain
        // ends its Select with ToList.
        using var document = JsonDocument.ParseValue(ref reader);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("A map is read from a JSON object, not from " + document.RootElement.ValueKind + ".");
        }

        return ReadObject(document.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, object?> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (key, item) in value)
        {
            writer.WritePropertyName(key);
            JsonSerializer.Serialize(writer, item, item?.GetType() ?? typeof(object), options);
        }

        writer.WriteEndObject();
    }

    private static Dictionary<string, object?> ReadObject(JsonElement element)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // The indexer lets the last of two equal names win, where Add would throw.
            map[property.Name] = ToPlain(property.Value);
        }

        return map;
    }

    /// <summary>
    /// Numbers become long when they parse as one, otherwise double: 5 gives 5L, 5.0 and 1e3 give
    /// doubles. The cast to object keeps the conditional from widening the long to double.
    /// </summary>
    private static object? ToPlain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => ReadObject(element),
        JsonValueKind.Array => element.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
