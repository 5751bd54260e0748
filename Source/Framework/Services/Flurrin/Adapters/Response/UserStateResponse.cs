/*
 * Holds the answer to a user state query, which FlurrinService.UserStateFetched copies into its
 * own saved UserStateData.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Flurrin.Adapters.Response;

/// <summary>The user's sanction state as the back end holds it.</summary>
public sealed class UserStateResponse : RestBaseResponse
{
    [JsonPropertyName("state")]
    public string? state;

    /// <summary>
    /// The JSON name is written "expireTimestamp", unlike the field's "TimeStamp", so the attribute
    /// ties the two; null when no expiry is given.
    /// </summary>
    [JsonPropertyName("expireTimestamp")]
    public long? expireTimeStamp;

    [JsonPropertyName("reasonId")]
    public string? reasonId;

    [JsonPropertyName("incidentTag")]
    public string? incidentTag;

    [JsonPropertyName("isInformed")]
    public bool isInformed;

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(state);

    /// <summary>
    /// The state goes into the string after the timestamp, so a change of either changes the
    /// result.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp, state);
}
