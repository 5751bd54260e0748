namespace Kelvane.Core.KxLogger;

/// <summary>Decides whether to log for a share of calls, or of users, given by the sample rate.</summary>
/// <remarks>
/// Per user, the generator is seeded from the id's string hash. The runtime randomises string hashes per process, so a
/// user's decision is stable within a run but not from one run to the next.
/// </remarks>
public sealed class LogSampler
{
    private readonly double sampleRate;
    private readonly bool sampleByUser;
    private readonly object gate = new();
    private Random? random;
    private string? lastUserId;
    private bool lastDecision;

    /// <param name="sampleRate">Share of calls (or users) that are sampled, from 0 to 1.</param>
    /// <param name="sampleByUser">Decide once per user id instead of once per call.</param>
    public LogSampler(double sampleRate, bool sampleByUser)
    {
        this.sampleRate = sampleRate;
        this.sampleByUser = sampleByUser;
    }

    /// <summary>Per user: the decision for this id, or for the last id seen when none is given (false before any).
    /// Otherwise one fresh draw per call.</summary>
    public bool IsSampled(string? userId = null)
    {
        lock (gate)
        {
            if (sampleByUser)
            {
                if (userId != null && userId != lastUserId)
                {
                    lastUserId = userId;
                    lastDecision = new Random(userId.GetHashCode()).NextDouble() <= sampleRate;
                }

                return lastDecision;
            }

            random ??= new Random(Environment.TickCount);
            return random.NextDouble() <= sampleRate;
        }
    }
}
