using System.Text.Json;

namespace Velmora.Tumbra.Util;

/// <summary>The game's one way of reading and writing its records as JSON text: public fields by their exact names, in declaration order.</summary>
/// <remarks>Enumerations are written as integers, absent objects as null, without indentation.</remarks>
// Stands in for the shell's JSON utility until the shell lands, with the same defaults.
public static class Json
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="text"/>; null for the text "null".</summary>
    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    /// <summary>The JSON text of <paramref name="value"/>.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);
}
