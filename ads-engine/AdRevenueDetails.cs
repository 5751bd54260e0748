using Kelvane.Core.JsonUtil;

namespace Kelvane.Ads.Engine;

/// <summary>What one ad impression earned.</summary>
[Serializable]
public sealed class AdRevenueDetails : IJsonTextForm
{
    public double revenue;
    public string? currencyType;

    public static AdRevenueDetails? CreateFromJson(string? json) => NativeRecordReader.Read<AdRevenueDetails>(json);

    public override string ToString() => Json.Serialize(new Dictionary<string, object?>
    {
        ["revenue"] = revenue,
        ["currencyType"] = currencyType,
    });

    /// <summary>Stored inside other JSON as its own text.</summary>
    public string ToJsonText() => ToString();
}
