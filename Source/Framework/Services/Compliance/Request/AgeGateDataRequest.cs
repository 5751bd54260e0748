using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>The player's answer to the age gate.</summary>
public class AgeGateDataRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    /// <summary>Local date-time of the age entry in RFC 3339 with its offset.</summary>
    [JsonPropertyName("ageCollectedTime")]
    public string? ageCollectedTime;

    /// <summary>The age bracket chosen ("18-34").</summary>
    [JsonPropertyName("ageInput")]
    public string? ageInput;

    [JsonPropertyName("countryCode")]
    public string? countryCode;

    /// <summary>The parent-company user id, or null while it is unknown.</summary>
    [JsonPropertyName("kxid")]
    public string? kxid;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(ageCollectedTime) &&
        !string.IsNullOrEmpty(ageInput) &&
        !string.IsNullOrEmpty(countryCode);
}
