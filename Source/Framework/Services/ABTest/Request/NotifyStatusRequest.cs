using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Tells the back end that the client accepted or rejected its test instance.</summary>
public class NotifyStatusRequest : RestBaseRequest
{
    /// <summary>Goes into the path, not the body.</summary>
    [JsonIgnore]
    public string? testKey;

    /// <summary>"ACCEPTED" or "REJECTED".</summary>
    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus;

    /// <summary>Why a test was rejected; none (sent as null) with "ACCEPTED".</summary>
    [JsonPropertyName("reason")]
    public string? reason;

    public NotifyStatusRequest(string? userId, string? testKey, string? testInstanceStatus, string? reason)
        : base(userId, ABTestServiceConsts.SdkVersion, null)
    {
        this.testKey = testKey;
        this.testInstanceStatus = testInstanceStatus;
        this.reason = reason;
    }
}
