using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>A request for all legal texts of a language.</summary>
public class GetLanguageContentRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>A copy of the request digest, set by the client with "header".</summary>
    [JsonPropertyName("hash")]
    public string? hash;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language);
}
