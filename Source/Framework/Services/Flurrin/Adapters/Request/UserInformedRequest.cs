/*
 * Carries the acknowledgement of one incident tag, with an optional payload that FlurrinService
 * saves beside its queue of unconfirmed tags.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>Tells the back end that the player has seen the sanction of one incident.</summary>
public sealed class UserInformedRequest : RestBaseRequest
{
    [JsonPropertyName("incidentTag")]
    public string? incidentTag;

    [JsonPropertyName("payload")]
    public Dictionary<string, object?>? payload;

    public UserInformedRequest(string? userId, string? sdkVersion, string? incidentTag, Dictionary<string, object?>? payload)
        : base(userId, sdkVersion, null)
    {
        this.incidentTag = incidentTag;
        this.payload = payload;
    }

    /// <summary>
    /// Without a tag the acknowledgement names no incident, so a null or empty one gives false; a
    /// null payload is accepted.
    /// </summary>
    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(incidentTag);
}
