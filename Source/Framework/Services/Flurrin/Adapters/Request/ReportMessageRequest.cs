/*
 * Carries a message report from FlurrinService.ReportMessage to the adapter, with its context: the
 * group and a free payload. Validate covers the ids a report needs and leaves the context
 * optional.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest.Request;

namespace Velmora.Framework.Services.Flurrin.Adapters.Request;

/// <summary>A report of a message: the message, the reason, the group it was posted in, the player's language and the application's payload.</summary>
public sealed class ReportMessageRequest : RestBaseRequest
{
    [JsonPropertyName("reportedMessageId")]
    public string? reportedMessageId;

    [JsonPropertyName("reportingReasonId")]
    public string? reportingReasonId;

    [JsonPropertyName("reportingReason")]
    public string? reportingReason;

    /// <summary>
    /// May be null, and Validate does not look at it.
    /// </summary>
    [JsonPropertyName("groupId")]
    public string? groupId;

    [JsonPropertyName("language")]
    public string? language;

    /// <summary>
    /// Kept by reference, so a change the caller makes to the dictionary before it is serialized
    /// would go out too.
    /// </summary>
    [JsonPropertyName("payload")]
    public Dictionary<string, object?>? payload;

    public ReportMessageRequest(string? userId, string? sdkVersion, string? reportedMessageId, string? reportingReasonId, string? reportingReason,
        string? language, string? groupId, Dictionary<string, object?>? payload)
        : base(userId, sdkVersion, null)
    {
        this.reportedMessageId = reportedMessageId;
        this.reportingReasonId = reportingReasonId;
        this.reportingReason = reportingReason;
        this.language = language;
        this.groupId = groupId;
        this.payload = payload;
    }

    /// <summary>
    /// Message "m1" with reason id "r1" passes these checks even when group, language and payload
    /// are all null; an empty message id fails.
    /// </summary>
    public override bool Validate() => base.Validate() && !string.IsNullOrEmpty(reportedMessageId) && !string.IsNullOrEmpty(reportingReasonId);
}
