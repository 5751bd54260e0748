using System.Text.Json;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>Reads the plain records the native SDK answers with, member by member under their field names.</summary>
internal static class NativeRecordReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The record of a text; none for a text of none. A text that is not such a record raises <see cref="JsonException"/>.</summary>
    public static T? ReadStrict<T>(string? json)
        where T : class
    {
        if (json == null)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new JsonException("The text is not a " + typeof(T).Name + " record.", e);
        }
    }

    /// <summary>The record of a text; none for a text of none and, without a log line, for one that is not such a record.</summary>
    public static T? ReadQuiet<T>(string? json)
        where T : class
    {
        try
        {
            return ReadStrict<T>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The record of a text; none for a text of none. A text that is not such a record (the SDK is a peer, its
    /// answers are outside data) is logged with the record's name, not its content, and gives none.
    /// </summary>
    public static T? Read<T>(string? json)
        where T : class
    {
        if (json == null)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Error("[Ads] The native SDK gave a " + typeof(T).Name + " that cannot be read (" + e.GetType().Name + ").");
            return null;
        }
    }
}
