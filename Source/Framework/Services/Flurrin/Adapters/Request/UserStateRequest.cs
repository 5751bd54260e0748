/*
 * Carries the application's payload for a state query; the player asked about is the userId handed
 * to the base class.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>Asks for the player's sanction state, with the application's payload.</summary>
public sealed class UserStateRequest : RestBaseRequest
{
    [JsonPropertyName("payload")]
    public Dictionary<string, object?>? payload;

    /// <summary>
    /// The payload may be null, and with no Validate override here only the base rules apply.
    /// </summary>
    public UserStateRequest(string? userId, string? sdkVersion, Dictionary<string, object?>? payload)
        : base(userId, sdkVersion, null)
    {
        this.payload = payload;
    }
}
