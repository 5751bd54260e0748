using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>The player's CCPA choice, accepted or denied by the path it goes to.</summary>
public class CCPAStatusRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>The parent-company user id, or null while it is unknown.</summary>
    [JsonPropertyName("kxid")]
    public string? kxid;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language);
}
