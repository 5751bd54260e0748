using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The version of the last amendment of the legal texts.</summary>
public class GetLastAmendedLegalResponse : RestBaseResponse
{
    /// <summary>Whole epoch seconds written as text.</summary>
    [JsonPropertyName("version")]
    public string? version;

    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, version);
}
