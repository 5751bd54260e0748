/*
 * Carries the group id for a state query on top of the base class's user id and SDK version.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>Asks for the sanction state of one group.</summary>
public sealed class GroupStateRequest : RestBaseRequest
{
    [JsonPropertyName("groupId")]
    public string? groupId;

    /// <summary>
    /// There is no Validate override here, so the base rules alone decide and groupId may be null.
    /// </summary>
    public GroupStateRequest(string? userId, string? sdkVersion, string? groupId)
        : base(userId, sdkVersion, null)
    {
        this.groupId = groupId;
    }
}
