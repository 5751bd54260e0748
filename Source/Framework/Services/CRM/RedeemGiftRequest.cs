using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.CRM;

/// <summary>Collects the gifts waiting for the user from the given sources.</summary>
public class RedeemGiftRequest : RestBaseRequest
{
    [JsonPropertyName("sourceType")]
    public List<string>? SourceType;

    public RedeemGiftRequest(string? userId, List<string>? sourceType)
        : base(userId, CRMServiceConsts.SdkVersion, null)
    {
        SourceType = sourceType;
    }
}
