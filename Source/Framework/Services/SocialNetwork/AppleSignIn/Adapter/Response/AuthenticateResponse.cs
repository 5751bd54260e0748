using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;

/// <summary>The bearer token the back end issued. Its answer carries no digest.</summary>
public class AuthenticateResponse : RestBaseResponse
{
    [JsonPropertyName("token")]
    public string? token;

    /// <summary>The empty text: the authenticate call is made without the digest check.</summary>
    public override string? CreateValidationString(string sharedSecret) => string.Empty;

    // The token is a credential: a printout of the record leaves it out.
    public override string ToString() => "AuthenticateResponse(status=" + status + ", token " + (string.IsNullOrEmpty(token) ? "absent" : "present") + ")";
}
