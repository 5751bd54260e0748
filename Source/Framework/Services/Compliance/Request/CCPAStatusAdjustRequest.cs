using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>A CCPA deny reported with the device's advertising and vendor ids, for the attribution partner's deletion.</summary>
public class CCPAStatusAdjustRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>The advertising id, or null when the device gives none.</summary>
    [JsonPropertyName("idfa")]
    public string? idfa;

    /// <summary>The vendor id, or null when the device gives none.</summary>
    [JsonPropertyName("idfv")]
    public string? idfv;

    string? IComplianceRequest.Language => language;

    // Describes a complete record only; the report is still sent without an advertising id (none, or empty when limited).
    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(idfa);
}
