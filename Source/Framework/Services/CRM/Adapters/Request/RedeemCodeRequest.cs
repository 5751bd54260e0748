/*
 * Passes the user id and SDK version to the base request and adds a code that Validate requires to
 * be non-empty.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM.Adapters.Request;

/// <summary>Redeems one promo code.</summary>
public class RedeemCodeRequest : RestBaseRequest
{
    /// <summary>
    /// Named "value" in the JSON, whereas ClaimPromoCodeRequest names its code "code".
    /// </summary>
    [JsonPropertyName("value")]
    public string? code;

    public RedeemCodeRequest(string? userId, string? code)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
        this.code = code;
    }

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(code);
}
