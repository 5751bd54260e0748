using System.Text.Json;

namespace Velmora.Tumbra.Util;

/// <summary>The game's one way of reading and writing its records as JSON text: public fields by their exact names, in declaration order.</summary>
/// <remarks>
/// Every record the shell keeps in the persistency service as JSON goes through here, so the stored forms are
/// the library's defaults: enumerations as integers, absent values as null, no indentation, date-times in ISO 8601
/// (a UTC one with its "Z", fractions of a second only where there are any), time spans as "d.hh:mm:ss" from one day
/// on and "hh:mm:ss" below. A computed read-only property is written and ignored when read back.
/// </remarks>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="text"/>; null for the text "null".</summary>
    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);
}
