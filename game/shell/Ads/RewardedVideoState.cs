using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;

/// <summary>A timed reward: when it started, how long it lasts and how strong it is.</summary>
/// <remarks>
/// Stored as JSON with its three fields in order, then <see cref="isExpired"/> as it stood when written (ignored when
/// read back); the end and the time left are always worked out from the clock and are not stored.
/// </remarks>
public struct RewardedVideoState
{
    /// <summary>When the reward started, UTC.</summary>
    public DateTime activationTime;

    /// <summary>How long it lasts.</summary>
    public TimeSpan duration;

    /// <summary>How strong it is (1 in this game).</summary>
    public int multiplier;

    public RewardedVideoState(DateTime activationTime, TimeSpan duration, int multiplier)
    {
        this.activationTime = activationTime;
        this.duration = duration;
        this.multiplier = multiplier;
    }

    /// <summary>When the reward ends.</summary>
    [JsonIgnore]
    public readonly DateTime expirationTime => activationTime + duration;

    /// <summary>Time left until the end, from the framework's clock (UTC); negative once it has passed.</summary>
    [JsonIgnore]
    public readonly TimeSpan remainingTime => expirationTime - DateTimeUtils.UtcNow;

    /// <summary>Whether no time is left.</summary>
    [JsonPropertyOrder(1)]
    public readonly bool isExpired => remainingTime.TotalSeconds <= 0;
}
