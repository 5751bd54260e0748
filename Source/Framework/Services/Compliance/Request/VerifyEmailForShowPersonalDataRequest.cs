using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Compliance.Request;

/// <summary>The code that proves the e-mail address of a personal-data request.</summary>
public class VerifyEmailForShowPersonalDataRequest : RestBaseRequest, IComplianceRequest
{
    /// <summary>The device's system language as the engine names it ("English").</summary>
    [JsonPropertyName("language")]
    public string? language;

    [JsonPropertyName("email")]
    public string? email;

    [JsonPropertyName("emailVerificationCode")]
    public string? emailVerificationCode;

    string? IComplianceRequest.Language => language;

    public override bool Validate() =>
        base.Validate() && !string.IsNullOrEmpty(language) &&
        !string.IsNullOrEmpty(email) &&
        !string.IsNullOrEmpty(emailVerificationCode);
}
