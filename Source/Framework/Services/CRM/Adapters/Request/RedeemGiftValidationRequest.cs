/*
 * Adds a list of gift ids to the user id and SDK version handed to the base request.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM.Adapters.Request;

/// <summary>Confirms that the gifts with these ids were handled.</summary>
public class RedeemGiftValidationRequest : RestBaseRequest
{
    [JsonPropertyName("ids")]
    public string[]? ids;

    public RedeemGiftValidationRequest(string? userId, string[]? ids)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
        // Keeps the caller's array, not a copy, so later changes to its elements show here.
        this.ids = ids;
    }
}
