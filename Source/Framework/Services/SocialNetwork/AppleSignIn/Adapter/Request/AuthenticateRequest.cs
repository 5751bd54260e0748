using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request;

/// <summary>Asks the account-transfer back end for a bearer token for the installation's user id.</summary>
public class AuthenticateRequest : RestBaseRequest
{
    [JsonPropertyName("audience")]
    public List<string>? audience;

    public AuthenticateRequest(string? userId, string? sdkVersion, List<string>? audience)
        : base(userId, sdkVersion, null)
    {
        this.audience = audience;
    }
}
