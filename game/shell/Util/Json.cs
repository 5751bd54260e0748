using System.Text.Json;

namespace Velmora.Tumbra.Util;

/// <summary>The game's one way of reading its records from JSON text: public fields by their exact names.</summary>
// Stands in for the shell's JSON utility until the shell lands: reading only, with the same defaults.
public static class Json
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record of type <typeparamref name="T"/> in <paramref name="text"/>; null for the text "null".</summary>
    /// <exception cref="JsonException">The text is not valid JSON for <typeparamref name="T"/>.</exception>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);
}
