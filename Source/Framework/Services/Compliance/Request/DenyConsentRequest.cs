using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>The player's GDPR consent refused.</summary>
public class DenyConsentRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>The locale compliance last stored ("en_GB").</summary>
    [JsonPropertyName("locale")]
    public string? locale;

    /// <summary>The parent-company user id, or null while it is unknown.</summary>
    [JsonPropertyName("kxid")]
    public string? kxid;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(locale);
}
