using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Game.Tumbra;
using Velmora.Tumbra.Util;

/// <summary>Decides after each lost game whether the moment for an interstitial has come; this game then shows none.</summary>
/// <remarks>
/// <para>The moment comes on the first game more than a day after the day's last first moment, on every n-th loss
/// (<see cref="Configuration.numberOfLoseThreshold"/> for endless games,
/// <see cref="Configuration.numberOfLoseThresholdForChallenge"/> for challenges, one counter for both), and after an
/// endless game longer than <see cref="Configuration.durationThreshold"/> seconds. The request,
/// <see cref="ShowIntersititial"/>, ends here: nothing is shown or loaded, and the counter is never reset.</para>
/// <para>The time of the day's first moment is kept under <see cref="INTERSTITIAL_STATE_KEY"/> as a JSON date-time
/// string. A stored value that cannot be read is set aside by the guarded read and counts as a first decision.
/// Thresholds are read from the current configuration at every decision. Main thread only.</para>
/// </remarks>
public sealed class InterstitialManager : AbstractService, IService
{
    /// <summary>Where the time of the day's first interstitial moment is kept.</summary>
    public const string INTERSTITIAL_STATE_KEY = "interstitialstate";

    /// <summary>One day, in seconds.</summary>
    public const int SecondsInDay = 86400;

    /// <summary>Games lost since the manager was made; never stored.</summary>
    public int numberOfLoseWithoutInterstitial;

    /// <summary>How many times the moment for an interstitial came in this run (the requests this game leaves unanswered).</summary>
    public int InterstitialMoments { get; private set; }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>A lost endless game that lasted <paramref name="duration"/> whole seconds.</summary>
    public void IntersititialControlAfterEndlessGame(int duration)
    {
        numberOfLoseWithoutInterstitial++;
        if (IsFirstInterstitialInDay())
        {
            RequestInterstitial();
            return;
        }

        var configuration = Configuration.DefaultConfiguration;
        if (CountRuleFires(configuration.numberOfLoseThreshold) || duration > configuration.durationThreshold)
        {
            RequestInterstitial();
        }
    }

    /// <summary>A lost or finished challenge; its type plays no part.</summary>
    public void IntersititialControlAfterChallengeGame(ChallengeType type)
    {
        numberOfLoseWithoutInterstitial++;
        if (IsFirstInterstitialInDay() || CountRuleFires(Configuration.DefaultConfiguration.numberOfLoseThresholdForChallenge))
        {
            RequestInterstitial();
        }
    }

    /// <summary>The interstitial request: this game shows, loads and counts nothing for it.</summary>
    public void ShowIntersititial()
    {
    }

    /// <summary>
    /// Whether more than a day has passed since the stored moment (then the moment moves to now); the first decision
    /// of an installation stores now and does not count.
    /// </summary>
    public bool IsFirstInterstitialInDay()
    {
        var db = GameServices.GetDB();
        var stored = StoredRecordReader.Read<object>(db, INTERSTITIAL_STATE_KEY, static text => Json.Deserialize<DateTime>(text));
        if (stored is not DateTime last)
        {
            SetNewTime();
            return false;
        }

        if (last.Kind == DateTimeKind.Local)
        {
            last = last.ToUniversalTime();
        }

        if ((DateTimeUtils.UtcNow - last).TotalSeconds > SecondsInDay)
        {
            SetNewTime();
            return true;
        }

        return false;
    }

    /// <summary>Stores the current UTC time as the day's first moment, flushed.</summary>
    public void SetNewTime() => GameServices.GetDB().SetString(INTERSTITIAL_STATE_KEY, Json.Serialize(DateTimeUtils.UtcNow), true);

    // 0 never fires (there is nothing to divide by); -1 divides every count evenly.
    private bool CountRuleFires(int threshold) => threshold != 0 && numberOfLoseWithoutInterstitial % threshold == 0;

    private void RequestInterstitial()
    {
        InterstitialMoments++;
        ShowIntersititial();
    }
}
