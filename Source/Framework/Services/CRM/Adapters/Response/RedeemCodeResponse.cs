/*
 * Carries the redeemed code of an answer; the base class supplies the timestamp, and Validate and
 * CreateValidationString both depend on the code being present.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>The code the back end accepted.</summary>
public class RedeemCodeResponse : RestBaseResponse
{
    [JsonPropertyName("code")]
    public RedeemedCodeData? redeemedCode;

    /// <summary>A status, and a redeemed code that is valid itself.</summary>
    public override bool Validate() => base.Validate() && redeemedCode != null && redeemedCode.Validate();

    /// <summary>
    /// Without a code there is nothing to digest, so null is returned; otherwise the timestamp goes
    /// first, then amount, application id, platform, product and code.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) =>
        redeemedCode == null
            ? null
            : RestUtils.CreateValidationString(sharedSecret, responseTimestamp, redeemedCode.amount, redeemedCode.appId, redeemedCode.platform,
                redeemedCode.product, redeemedCode.code);
}
