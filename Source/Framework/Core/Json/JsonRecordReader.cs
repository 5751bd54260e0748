using System.Text.Json;

namespace Velmora.Framework.Core.Json;

/// <summary>Fills an existing record from JSON text: members whose keys are present are replaced, all others stay.</summary>
internal static class JsonRecordReader
{
    /// <summary>Reads the text into <paramref name="target"/>; any failure (not an object, a wrong type, bad JSON) reaches the caller.</summary>
    public static void Populate(object target, string? json)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);

        var type = target.GetType();
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("A record is read from a JSON object, not from " + root.ValueKind + ".");
        }

        // A fresh record read the usual way (converters and all), then only the members named in the text move over.
        var fresh = root.Deserialize(type, JsonExtensions.Options) ?? throw new JsonException("The JSON text gave no record of " + type.FullName + ".");
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            present.Add(member.Name);
        }

        foreach (var property in JsonExtensions.Options.GetTypeInfo(type).Properties)
        {
            if (property.Get != null && property.Set != null && present.Contains(property.Name))
            {
                property.Set(target, property.Get(fresh));
            }
        }
    }
}
