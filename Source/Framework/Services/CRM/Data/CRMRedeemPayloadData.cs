using System.Globalization;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.Data;

/// <summary>One item a gift carries: what, how many, and for whom.</summary>
public struct CRMRedeemPayloadData
{
    [JsonPropertyName("id")]
    public string? id;

    [JsonPropertyName("amount")]
    public int amount;

    [JsonPropertyName("target")]
    public string? target;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}", "id", id, "amount", amount, "target", target);
}
