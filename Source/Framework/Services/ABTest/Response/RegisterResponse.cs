/*
 * Holds the back end's answer to a test registration and hands it on as an ABTestInstanceData.
 * Deserialization has to fill the public fields first, because GetData copies whatever they hold
 * at that moment, nulls included. System.Text.Json passes over fields unless its options set
 * IncludeFields, as none here is marked JsonInclude.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The test instance the back end assigned, under the keys of <see cref="ABTestInstanceData"/>.</summary>
public class RegisterResponse : BaseResponse
{
    [JsonPropertyName("testKey")]
    public string? testKey;

    [JsonPropertyName("variantKey")]
    public string? variantKey;

    /// <summary>
    /// Has to arrive as a JSON object or null; an array or a plain value fails to deserialize.
    /// </summary>
    [JsonPropertyName("variantData")]
    public JsonObject? variantData;

    [JsonPropertyName("testStatus")]
    public string? testStatus;

    [JsonPropertyName("registerTimestamp")]
    public string? registerTimestamp;

    [JsonPropertyName("leaveTimestamp")]
    public string? leaveTimestamp;

    /// <summary>
    /// Key and field name differ here: "startDate" fills testStartTimestamp, as "endDate" fills
    /// testEndTimestamp, both kept as unparsed text.
    /// </summary>
    [JsonPropertyName("startDate")]
    public string? testStartTimestamp;

    [JsonPropertyName("endDate")]
    public string? testEndTimestamp;

    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus;

    [JsonPropertyName("registerAppVersion")]
    public string? registerAppVersion;

    [JsonPropertyName("registerBuildNumber")]
    public string? registerBuildNumber;

    [JsonPropertyName("testSlug")]
    public string? testSlug;

    /// <summary>A new instance record with the answer's twelve fields; the variant object is shared.</summary>
    public ABTestInstanceData GetData() => new()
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
}
