using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Response;

/// <summary>The user's segments, in the back end's order.</summary>
public class FetchUserSegmentsResponse : RestBaseResponse
{
    [JsonPropertyName("userSegments")]
    public List<string>? userSegments;

    /// <summary>The timestamp and the number of segments (0 without a list).</summary>
    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, responseTimestamp, userSegments?.Count ?? 0);
}
