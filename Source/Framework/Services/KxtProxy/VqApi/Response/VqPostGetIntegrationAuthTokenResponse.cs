using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.VqApi.Request;

namespace Velmora.Framework.Services.Kxt.VqApi.Response;

/// <summary>Answer of "/get-integration-auth-token": the integration token, without the "JWT." its header value adds back.</summary>
/// <remarks>Read by hand: only "integrationAuthToken" counts; each way it can be missing is logged in its own words, never with the answer.</remarks>
public sealed class VqPostGetIntegrationAuthTokenResponse : VqApiBaseResponse<VqPostGetIntegrationAuthTokenRequest>
{
    public const string EmptyMessage = "Json data is empty.";
    public const string MissingTokenMessage = "Json data does not contains integrationAuthToken.";
    public const string EmptyTokenMessage = "Integration auth token is empty.";
    public const string DeserializationFailedMessage = "Json deserialization have failed: ";
    public const string TokenMember = "integrationAuthToken";

    /// <summary>A credential: never logged.</summary>
    [JsonPropertyName("integrationAuthToken")]
    public string? IntegrationAuthToken { get; set; }

    public override bool PopulateFromJson(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            _logger.Error(EmptyMessage);
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(TokenMember, out var member))
            {
                _logger.Error(MissingTokenMessage);
                return false;
            }

            var token = member.GetString();
            if (string.IsNullOrEmpty(token))
            {
                _logger.Error(EmptyTokenMessage);
                return false;
            }

            IntegrationAuthToken = token.StartsWith(KxJwtToken.AuthorizationPrefix, StringComparison.Ordinal)
                ? token[KxJwtToken.AuthorizationPrefix.Length..]
                : token;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader's messages name a position and a character kind, never the text itself.
            _logger.Error(DeserializationFailedMessage + e.Message, e);
            return false;
        }
    }

    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(IntegrationAuthToken);
}
