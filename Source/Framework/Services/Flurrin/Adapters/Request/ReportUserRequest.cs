/*
 * Carries a user report from FlurrinService.ReportUser to the adapter, and states in Validate
 * which of its values a report cannot do without.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>A report of another user: who or what is reported, for which reason, in the player's language.</summary>
public sealed class ReportUserRequest : RestBaseRequest
{
    /// <summary>
    /// The user being reported; the reporting player's own id goes to the base class as userId.
    /// </summary>
    [JsonPropertyName("reportedUserId")]
    public string? reportedUserId;

    [JsonPropertyName("reportingReasonId")]
    public string? reportingReasonId;

    [JsonPropertyName("reportingReason")]
    public string? reportingReason;

    [JsonPropertyName("language")]
    public string? language;

    public ReportUserRequest(string? userId, string? sdkVersion, string? reportedUserId, string? reportingReasonId, string? reportingReason, string? language)
        : base(userId, sdkVersion, null)
    {
        this.reportedUserId = reportedUserId;
        this.reportingReasonId = reportingReasonId;
        this.reportingReason = reportingReason;
        this.language = language;
    }

    /// <summary>
    /// Both ids must be non-empty on top of the base rules: user "u1" with a null reason id gives
    /// false, while a missing reason text or language still passes.
    /// </summary>
    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(reportedUserId) && !string.IsNullOrEmpty(reportingReasonId);
}
