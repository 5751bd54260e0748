using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>A request for the version of the last amendment of the legal texts.</summary>
public class GetLastAmendedLegalRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language);
}
