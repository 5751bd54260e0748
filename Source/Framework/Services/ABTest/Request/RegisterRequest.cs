using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Asks the back end which test, if any, the user takes part in.</summary>
public class RegisterRequest : RestBaseRequest
{
    /// <summary>"NEW_USER" or "EXISTING_USER".</summary>
    [JsonPropertyName("type")]
    public string? userType;

    public RegisterRequest(string? userId, string? userType)
        : base(userId, ABTestServiceConsts.SdkVersion, null)
    {
        this.userType = userType;
    }
}
