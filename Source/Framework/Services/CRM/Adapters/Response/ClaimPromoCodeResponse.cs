using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>The gift a claimed promo code gives.</summary>
public class ClaimPromoCodeResponse : RestBaseResponse
{
    [JsonPropertyName("gift")]
    public RedeemGiftData? gift;

    /// <summary>True when the digest also covers the gift's fields and its payload entries.</summary>
    [JsonPropertyName("isPayloadSignature")]
    public bool isPayloadSignature;

    /// <summary>None without a gift, so such an answer fails its check.</summary>
    public override string? CreateValidationString(string sharedSecret)
    {
        if (gift == null)
        {
            return null;
        }

        var pieces = new List<object?> { responseTimestamp };
        if (isPayloadSignature)
        {
            CRMValidationPieces.AddSignedGift(pieces, gift);
        }
        else
        {
            pieces.Add(gift.product);
        }

        return RestUtils.CreateValidationString(sharedSecret, pieces.ToArray());
    }
}
