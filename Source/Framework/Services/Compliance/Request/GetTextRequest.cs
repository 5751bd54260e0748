using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>A request for one legal text by its key.</summary>
public class GetTextRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    [JsonPropertyName("textKey")]
    public string? textKey;

    /// <summary>A copy of the request digest, set by the client with "header".</summary>
    [JsonPropertyName("hash")]
    public string? hash;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(textKey);
}
