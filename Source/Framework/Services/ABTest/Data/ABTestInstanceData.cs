using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Json;

namespace Velmora.Framework.Services.ABTest;

/// <summary>One test instance of the user: the test and variant the back end assigned, and when and where it was accepted.</summary>
public class ABTestInstanceData
{
    [JsonPropertyName("testKey")]
    public string? testKey;

    [JsonPropertyName("variantKey")]
    public string? variantKey;

    /// <summary>The variant's settings; shared, not copied, by <see cref="Clone"/>.</summary>
    [JsonPropertyName("variantData")]
    public JsonObject? variantData;

    [JsonPropertyName("testStatus")]
    public string? testStatus;

    /// <summary>Decimal epoch seconds of the local accept.</summary>
    [JsonPropertyName("registerTimestamp")]
    public string? registerTimestamp;

    [JsonPropertyName("leaveTimestamp")]
    public string? leaveTimestamp;

    [JsonPropertyName("startDate")]
    public string? testStartTimestamp;

    [JsonPropertyName("endDate")]
    public string? testEndTimestamp;

    /// <summary>"ASSIGNED", "ACCEPTED" or "REJECTED".</summary>
    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus;

    [JsonPropertyName("registerAppVersion")]
    public string? registerAppVersion;

    [JsonPropertyName("registerBuildNumber")]
    public string? registerBuildNumber;

    /// <summary>Names the client implementation of the test.</summary>
    [JsonPropertyName("testSlug")]
    public string? testSlug;

    /// <summary>The JSON text of the variant, or none without one.</summary>
    [JsonIgnore]
    public string? VariantDataAsStr => variantData?.ToJsonString(JsonExtensions.Options);

    /// <summary>
    /// The variant as a map: whole numbers as 64-bit integers, fractions as doubles, booleans, texts, and nested
    /// objects and arrays as JSON nodes; none without a variant.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, object?>? VariantDataAsDict
    {
        get
        {
            if (variantData == null)
            {
                return null;
            }

            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (key, node) in variantData)
            {
                map[key] = ToValue(node);
            }

            return map;
        }
    }

    public ABTestInstanceData Clone() => new()
    {
        testKey = testKey,
        variantKey = variantKey,
        variantData = variantData,
        testStatus = testStatus,
        registerTimestamp = registerTimestamp,
        leaveTimestamp = leaveTimestamp,
        testStartTimestamp = testStartTimestamp,
        testEndTimestamp = testEndTimestamp,
        testInstanceStatus = testInstanceStatus,
        registerAppVersion = registerAppVersion,
        registerBuildNumber = registerBuildNumber,
        testSlug = testSlug,
    };

    private static object? ToValue(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return node?.DeepClone();
        }

        // Read back through the text, so a value made in code converts the same way as one parsed from the wire.
        using var document = JsonDocument.Parse(value.ToJsonString());
        var element = document.RootElement;
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                return element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble();
            default:
                return null;
        }
    }
}
