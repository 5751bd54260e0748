using System.Globalization;
using System.Text.Json;

namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The text form in which an answer's values enter its validation string.</summary>
internal static class ComplianceJsonText
{
    /// <summary>A JSON string unchanged, a number as written, other values as their JSON text; null and absent give null.</summary>
    public static string? Of(object? value) => value switch
    {
        null => null,
        string text => text,
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => null,
        JsonElement { ValueKind: JsonValueKind.String } element => element.GetString(),
        JsonElement element => element.GetRawText(),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
