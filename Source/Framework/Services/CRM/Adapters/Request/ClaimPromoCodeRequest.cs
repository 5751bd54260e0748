/*
 * Adds a promo code, its source type and a free-form payload to the user id and SDK version that
 * the base constructor takes, and extends the inherited check with one on the code.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM.Adapters.Request;

/// <summary>Claims the gift of a promo code, with the application's payload.</summary>
public class ClaimPromoCodeRequest : RestBaseRequest
{
    [JsonPropertyName("code")]
    public string? code;

    [JsonPropertyName("sourceType")]
    public string? sourceType;

    [JsonPropertyName("payload")]
    public Dictionary<string, object?>? payload;

    public ClaimPromoCodeRequest(string? userId, string? code, string? sourceType, Dictionary<string, object?>? payload)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
        this.code = code;
        this.sourceType = sourceType;
        this.payload = payload;
    }

    /// <summary>
    /// A null or empty code fails even when the base check passes; sourceType and payload are not
    /// looked at here.
    /// </summary>
    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(code);
}
