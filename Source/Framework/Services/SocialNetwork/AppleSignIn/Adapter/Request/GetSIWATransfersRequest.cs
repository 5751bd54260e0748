using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request;

/// <summary>Lists the user's pending transfers; the token travels in the "Authorization" header, never in the body.</summary>
public class GetSIWATransfersRequest : RestBaseRequest
{
    [JsonPropertyName("audience")]
    public List<string>? audience;

    public GetSIWATransfersRequest(string? authToken, string? userId, string? sdkVersion, List<string>? audience)
        : base(userId, sdkVersion, null)
    {
        AuthToken = authToken;
        this.audience = audience;
    }

    [JsonIgnore]
    public string? AuthToken { get; set; }
}
