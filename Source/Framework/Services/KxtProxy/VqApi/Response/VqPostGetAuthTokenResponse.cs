using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.VqApi.Request;

namespace Velmora.Framework.Services.Kxt.VqApi.Response;

/// <summary>Answer of "/get-auth-token": the studio token; an answer without one is refused.</summary>
public sealed class VqPostGetAuthTokenResponse : VqApiBaseResponse<VqPostGetAuthTokenRequest>
{
    /// <summary>A credential: never logged.</summary>
    [JsonPropertyName("authToken")]
    public string? AuthToken { get; set; }

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(AuthToken);
}
