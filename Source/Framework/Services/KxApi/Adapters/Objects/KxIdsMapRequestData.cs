using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>Body of the user-id mapping: which network the ids belong to, and the ids.</summary>
public sealed class KxIdsMapRequestData : URBaseObject
{
    public KxIdsMapRequestData(int fromNetwork, List<string>? userIds)
    {
        FromNetwork = fromNetwork;
        UserIds = userIds;
    }

    [JsonPropertyName("fromNetwork")]
    public int FromNetwork { get; set; }

    [JsonPropertyName("uids")]
    public List<string>? UserIds { get; set; }
}
