using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>The gifts waiting for the user (or the state of the confirmed ones).</summary>
public class RedeemGiftResponse : RestBaseResponse
{
    [JsonPropertyName("gifts")]
    public List<RedeemGiftData>? gifts;

    /// <summary>True when the digest also covers every gift's fields and payload entries.</summary>
    [JsonPropertyName("isPayloadSignature")]
    public bool isPayloadSignature;

    /// <summary>None without a gift list, and none for a payload-signed list with an empty (null) entry.</summary>
    public override string? CreateValidationString(string sharedSecret)
    {
        if (gifts == null)
        {
            return null;
        }

        var pieces = new List<object?> { responseTimestamp };
        if (isPayloadSignature)
        {
            foreach (var gift in gifts)
            {
                if (gift == null)
                {
                    return null;
                }

                CRMValidationPieces.AddSignedGift(pieces, gift);
            }
        }
        else
        {
            pieces.Add(gifts.Count);
        }

        return RestUtils.CreateValidationString(sharedSecret, pieces.ToArray());
    }
}
