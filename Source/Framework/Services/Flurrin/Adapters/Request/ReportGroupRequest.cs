/*
 * Carries a group report from FlurrinService.ReportGroup to the adapter, and states in Validate
 * which of its values a report cannot do without.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>A report of a group: who or what is reported, for which reason, in the player's language.</summary>
public sealed class ReportGroupRequest : RestBaseRequest
{
    [JsonPropertyName("reportedGroupId")]
    public string? reportedGroupId;

    /// <summary>
    /// Comes from ReportReason.id and is required, while the readable reason text may be missing.
    /// </summary>
    [JsonPropertyName("reportingReasonId")]
    public string? reportingReasonId;

    [JsonPropertyName("reportingReason")]
    public string? reportingReason;

    [JsonPropertyName("language")]
    public string? language;

    public ReportGroupRequest(string? userId, string? sdkVersion, string? reportedGroupId, string? reportingReasonId, string? reportingReason, string? language)
        : base(userId, sdkVersion, null)
    {
        this.reportedGroupId = reportedGroupId;
        this.reportingReasonId = reportingReasonId;
        this.reportingReason = reportingReason;
        this.language = language;
    }

    /// <summary>
    /// The base rules come first, then both ids must be non-empty: group "g1" with reason id ""
    /// gives false, while a null reportingReason or language still passes.
    /// </summary>
    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(reportedGroupId) && !string.IsNullOrEmpty(reportingReasonId);
}
