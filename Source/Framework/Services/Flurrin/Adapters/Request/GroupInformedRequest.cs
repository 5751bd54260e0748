using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>Tells the back end that the group's sanction of one incident has been seen.</summary>
public sealed class GroupInformedRequest : RestBaseRequest
{
    [JsonPropertyName("incidentTag")]
    public string? incidentTag;

    public GroupInformedRequest(string? userId, string? sdkVersion, string? incidentTag)
        : base(userId, sdkVersion, null)
    {
        this.incidentTag = incidentTag;
    }

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(incidentTag);
}
