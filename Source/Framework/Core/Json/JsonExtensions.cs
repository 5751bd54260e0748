using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Json;

/// <summary>The framework's JSON reader and writer: compact, public fields included, exact member names, nulls written.</summary>
/// <remarks>
/// Records give their wire keys with <c>JsonPropertyName</c>; members marked <c>JsonIgnore</c> are never written or
/// read. Records are written by their runtime type, so a derived request carries its own fields. The escaping is
/// relaxed (no <c>\u002B</c> for "+") because these texts go to HTTP bodies and files, never into HTML.
/// </remarks>
public static class JsonExtensions
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(JsonExtensions));

    /// <summary>The options every framework record is read and written with.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>JSON text of the data, or none (logged at Error) when it cannot be written.</summary>
    public static string? Serialize<T>(T data)
    {
        try
        {
            return Write(data);
        }
        catch (Exception e)
        {
            Log.Error("Unable to serialize object type {0}", (data?.GetType() ?? typeof(T)).FullName, e);
            return null;
        }
    }

    /// <summary>A T read from the text; the empty value for empty text, the literal null, or a text that does not fit (logged).</summary>
    public static T? Deserialize<T>(string? data)
    {
        TryDeserialize<T>(data, out var value);
        return value;
    }

    /// <summary>Writes by the runtime type; a failure reaches the caller.</summary>
    internal static string Write<T>(T data) =>
        data == null ? "null" : JsonSerializer.Serialize(data, data.GetType(), Options);

    /// <summary>False only when the reader failed (logged at Error); true with no value for empty text or the literal null.</summary>
    internal static bool TryDeserialize<T>(string? data, out T? value)
    {
        value = default;
        if (string.IsNullOrEmpty(data))
        {
            return true;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(data, Options);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Unable to deserialize json string {0}", Shorten(data), e);
            return false;
        }
    }

    /// <summary>Longest text quoted whole in a log line; a broken answer can be megabytes of anything.</summary>
    internal const int MaxLoggedText = 4096;

    private static string Shorten(string text) =>
        text.Length <= MaxLoggedText ? text : text[..MaxLoggedText] + "... (" + text.Length + " characters)";

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { IgnoreOverridesOfIgnoredMembers } },
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// An override of a member marked <c>JsonIgnore</c> is the same member and stays out of the JSON too; the
    /// reader on its own only looks at the attributes of the overriding declaration.
    /// </summary>
    private static void IgnoreOverridesOfIgnoredMembers(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = typeInfo.Properties.Count - 1; i >= 0; i--)
        {
            if (typeInfo.Properties[i].AttributeProvider is PropertyInfo property && IsOverrideOfIgnoredMember(property))
            {
                typeInfo.Properties.RemoveAt(i);
            }
        }
    }

    private static bool IsOverrideOfIgnoredMember(PropertyInfo property)
    {
        var accessor = property.GetMethod ?? property.SetMethod;
        if (accessor == null || accessor.GetBaseDefinition() == accessor)
        {
            return false;
        }

        return Attribute.GetCustomAttribute(property, typeof(JsonIgnoreAttribute), inherit: true) is JsonIgnoreAttribute { Condition: JsonIgnoreCondition.Always };
    }
}
