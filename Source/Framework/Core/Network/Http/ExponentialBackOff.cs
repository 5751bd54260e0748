namespace Velmora.Framework.Core.Network.Http;

/// <summary>Retry intervals in milliseconds that grow by a factor each time up to a ceiling.</summary>
public sealed class ExponentialBackOff
{
    public const int defaultInitialInterval = 500;
    public const int defaultMaxInterval = 3600000;
    public const float defaultMultiplier = 4.0f;

    private readonly int maxInterval;
    private readonly float multiplier;
    private int currentInterval;

    public ExponentialBackOff()
        : this(defaultInitialInterval, defaultMaxInterval, defaultMultiplier)
    {
    }

    public ExponentialBackOff(int initialInterval, int maxInterval, float multiplier)
    {
        currentInterval = initialInterval;
        this.maxInterval = maxInterval;
        this.multiplier = multiplier;
    }

    /// <summary>The current interval; the next is the multiple (single precision, rounded down) or the ceiling, the smaller.</summary>
    public int Next()
    {
        var interval = currentInterval;
        var next = multiplier * interval;

        // Compared before the cast, so a product beyond the integer range ends at the ceiling too.
        currentInterval = next < maxInterval ? (int)MathF.Floor(next) : maxInterval;
        return interval;
    }
}
