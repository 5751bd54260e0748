using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>A request to delete the personal data held on the player, with the legal state at that moment.</summary>
public class DeletePersonalDataRequestRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>The locale compliance last stored ("en_GB").</summary>
    [JsonPropertyName("locale")]
    public string? locale;

    /// <summary>Whether the terms of service were accepted.</summary>
    [JsonPropertyName("tosStatus")]
    public bool toSStatus;

    /// <summary>True for a GDPR accept, false for a deny, null when the player gave no answer.</summary>
    [JsonPropertyName("gdprStatus")]
    public bool? gdprStatus;

    /// <summary>The parent-company user id, or null while it is unknown.</summary>
    [JsonPropertyName("kxid")]
    public string? kxid;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(locale);
}
