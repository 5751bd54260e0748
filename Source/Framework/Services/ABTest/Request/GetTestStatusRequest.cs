using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Asks for the status of the user's test; sent as a GET, so only its key and application version travel.</summary>
public class GetTestStatusRequest : RestBaseRequest
{
    /// <summary>Goes into the path.</summary>
    [JsonIgnore]
    public string? testKey;

    public GetTestStatusRequest(string? userId, string? testKey)
        : base(userId, ABTestServiceConsts.SdkVersion, null)
    {
        this.testKey = testKey;
    }
}
