using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;

/// <summary>The window of a daily challenge set: when it was made and how long it lives, in real (UTC) time.</summary>
/// <remarks>
/// Stored as JSON: the two fields, then the expiry flag as it was at the time of writing (ignored when read back).
/// The remaining and the expiry time are worked out from the framework's clock and never stored.
/// </remarks>
public struct DailyChallengeState
{
    /// <summary>The UTC date-time at which the set was made.</summary>
    public DateTime activationTime;

    /// <summary>How long the window lasts.</summary>
    public TimeSpan duration;

    public DailyChallengeState(DateTime activationTime, TimeSpan duration)
    {
        this.activationTime = activationTime;
        this.duration = duration;
    }

    /// <summary>The end of the window less the current UTC time; negative after the end.</summary>
    [JsonIgnore]
    public readonly TimeSpan remainingTime => expirationTime - DateTimeUtils.UtcNow;

    /// <summary>The end of the window.</summary>
    [JsonIgnore]
    public readonly DateTime expirationTime => activationTime + duration;

    /// <summary>True once the remaining time is at most 0 s.</summary>
    [JsonPropertyOrder(1)]
    public readonly bool isExpired => remainingTime.TotalSeconds <= 0;
}
