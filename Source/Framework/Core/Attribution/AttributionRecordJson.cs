using System.Text.Json;

namespace Velmora.Framework.Core.Attribution;

/// <summary>Strict reads of the members of a stored attribution record.</summary>
/// <remarks>
/// Every member is always written, so a missing one, one of another kind or a number out of its range means the
/// text is not ours (or was damaged) and the record is refused as a whole; members this code does not know are
/// passed over, so a later version can add some.
/// </remarks>
internal static class AttributionRecordJson
{
    /// <summary>The object at the top of the text; a text that is not JSON raises, another kind of JSON gives none.</summary>
    public static JsonElement? Root(JsonDocument document) =>
        document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement : null;

    public static bool TryGetLong(JsonElement root, string name, long min, long max, out long value)
    {
        value = 0;
        return root.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number &&
               member.TryGetInt64(out value) && value >= min && value <= max;
    }

    public static bool TryGetInt(JsonElement root, string name, int min, int max, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Number &&
               member.TryGetInt32(out value) && value >= min && value <= max;
    }

    public static bool TryGetBool(JsonElement root, string name, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(name, out var member) || member.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        value = member.GetBoolean();
        return true;
    }

    public static bool TryGetString(JsonElement root, string name, out string value)
    {
        value = string.Empty;
        if (!root.TryGetProperty(name, out var member) || member.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = member.GetString() ?? string.Empty;
        return true;
    }
}
