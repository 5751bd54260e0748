namespace Kelvane.Core.JsonUtil;

/// <summary>
/// Plain values to and from JSON text for the ad engine: lenient on input (structural faults read as null), compact or
/// indented on output. Values are null, bool, long, double, string, <see cref="List{T}"/> of object and
/// <see cref="Dictionary{TKey,TValue}"/> of string to object.
/// </summary>
/// <remarks>
/// Stateless: every call builds its own reader or writer, so any thread may call it. Bad numbers and bad \u escapes
/// raise the platform's <see cref="FormatException"/> or <see cref="OverflowException"/>; callers that feed outside
/// text catch them. Nesting is bounded at <see cref="MaxDepth"/> levels: deeper input reads as null as a whole, and a
/// deeper (or cyclic) value makes the writer raise, so no text or value can exhaust the stack.
/// </remarks>
public static class Json
{
    /// <summary>Deepest nesting of objects and arrays that is read or written.</summary>
    public const int MaxDepth = 512;

    /// <summary>The first value of the text; null for a null text and for malformed structure.</summary>
    public static object? Deserialize(string? json) => json == null ? null : JsonParser.Parse(new StringReader(json));

    /// <summary>The first value read from the stream; null for a null reader and for malformed structure.</summary>
    public static object? Deserialize(TextReader? reader) => reader == null ? null : JsonParser.Parse(reader);

    /// <summary>Compact JSON text of the value.</summary>
    public static string Serialize(object? value) => FacadeWriter.Write(value, humanReadable: false);

    /// <summary>JSON text with objects broken into lines and indented by tabs, for people to read.</summary>
    public static string SerializeHumanReadable(object? value) => FacadeWriter.Write(value, humanReadable: true);
}
