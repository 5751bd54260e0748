/*
 * Carries one impression's details between JSON and C#: CreateFromJSON fills the public fields
 * through NativeRecordReader, and ToString writes them back under the same names.
 */
using Kelvane.Core.JsonUtil;

namespace Kelvane.Ads.Engine;

/// <summary>The details of one ad impression as the native SDK reports them; every field may be none.</summary>
[Serializable]
public sealed class AdImpressionDetails
{
    public string? impressionId;
    public string? slotName;
    /// <summary>
    /// AdsRunner picks the revenue preference key by this value.
    /// </summary>
    public string? slotType;
    public string? creativeType;
    public string? lineItemId;
    public string? creativeId;
    public string? providerId;
    public string? network;
    public string? attemptDate;
    public string? adGroupId;

    public static AdImpressionDetails? CreateFromJSON(string? json) => NativeRecordReader.Read<AdImpressionDetails>(json);

    /// <summary>
    /// The keys repeat the field names by hand, so a field added or renamed above must be changed
    /// here too.
    /// </summary>
    public override string ToString() => Json.Serialize(new Dictionary<string, object?>
    {
        ["impressionId"] = impressionId,
        ["slotName"] = slotName,
        ["slotType"] = slotType,
        ["creativeType"] = creativeType,
        ["lineItemId"] = lineItemId,
        ["creativeId"] = creativeId,
        ["providerId"] = providerId,
        ["network"] = network,
        ["attemptDate"] = attemptDate,
        ["adGroupId"] = adGroupId,
    });
}
