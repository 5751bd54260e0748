using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Services.CRM.Data;

/// <summary>A gift waiting for the user or claimed with a code: its product and amount, its state and the items it carries.</summary>
public class RedeemGiftData : IValidatable
{
    [JsonPropertyName("id")]
    public string? id;

    [JsonPropertyName("amount")]
    public int amount;

    [JsonPropertyName("product")]
    public string? product;

    /// <summary>"WAITING" or "REDEEMED".</summary>
    [JsonPropertyName("status")]
    public string? status;

    [JsonPropertyName("redeemNotifType")]
    public RedeemNotifyType redeemNotifyType;

    [JsonPropertyName("payload")]
    public CRMRedeemPayloadData[]? payloads;

    [JsonPropertyName("sourceType")]
    public string? sourceType;

    [JsonPropertyName("messageId")]
    public string? messageId;

    [JsonPropertyName("extraPayload")]
    public string? extraPayload;

    public RedeemGiftData()
    {
    }

    public RedeemGiftData(string? id, int amount, string? product, string? status, string? sourceType, string? messageId, string? extraPayload)
    {
        this.id = id;
        this.amount = amount;
        this.product = product;
        this.status = status;
        this.sourceType = sourceType;
        this.messageId = messageId;
        this.extraPayload = extraPayload;
    }

    /// <summary>True when id, product and status are all given.</summary>
    public bool Validate() => !string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(product) && !string.IsNullOrEmpty(status);
}
