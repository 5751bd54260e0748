/*
 * Holds the answer to a completion call and builds the text for its digest check.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Data;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;

/// <summary>The transfers the back end marked completed.</summary>
public class CompleteSIWATransfersResponse : RestBaseResponse
{
    [JsonPropertyName("transfers")]
    public List<SIWATransfer>? transfers;

    /// <summary>
    /// Null transfers add nothing, leaving the timestamp and secret.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) => SIWATransfersValidation.Create(sharedSecret, responseTimestamp, transfers);
}
