using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Services.CRM.Data;

/// <summary>A promo code the back end accepted: what it grants, for which application and platform.</summary>
public class RedeemedCodeData : IValidatable
{
    [JsonPropertyName("value")]
    public string? code;

    [JsonPropertyName("amount")]
    public int amount;

    [JsonPropertyName("product")]
    public string? product;

    [JsonPropertyName("appId")]
    public string? appId;

    [JsonPropertyName("platform")]
    public string? platform;

    [JsonPropertyName("sourceType")]
    public string? sourceType;

    [JsonPropertyName("messageId")]
    public string? messageId;

    public RedeemedCodeData()
    {
    }

    public RedeemedCodeData(string? code, int amount, string? product, string? appId, string? platform)
    {
        this.code = code;
        this.amount = amount;
        this.product = product;
        this.appId = appId;
        this.platform = platform;
    }

    /// <summary>True when code, product, application id and platform are all given.</summary>
    public bool Validate() =>
        !string.IsNullOrEmpty(code) && !string.IsNullOrEmpty(product) && !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(platform);
}
