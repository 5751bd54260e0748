using System.Collections;
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Game.Tumbra;
using Velmora.Tumbra.Util;

/// <summary>Called with the daily challenge manager when its window becomes active, runs out or ticks.</summary>
public delegate void DailyChallengeHandler(DailyChallengeManager manager);

/// <summary>Offers three generated challenge levels at a time, renews them when their window runs out and keeps the player's stars on them.</summary>
/// <remarks>
/// <para>The window is rolling, not a calendar day: it starts when a set is made and lasts <c>daily_duration</c>
/// seconds of real (UTC) time from the framework's clock. A one-second ticker on unscaled time (it counts on while a
/// screen holds the time scale at 0) watches it and renews the set the first time it sees it run out; a set seen
/// expired at start-up is renewed at once, so a player back after three days gets a fresh window from then.</para>
/// <para>The set, its stars and the window survive restarts under "dailychallenge", "dailychallengedata" and
/// "dailystate"; the stars of a set go when the next set starts. Records that cannot be read are set aside by the
/// guarded read and count as absent. Main thread only.</para>
/// </remarks>
public sealed class DailyChallengeManager : AbstractService, IService
{
    /// <summary>Storage key of the window.</summary>
    public const string DAILY_STATE_KEY = "dailystate";

    /// <summary>Minutes from a new set to its notification: a whole default window.</summary>
    public const int NewSetNotificationMinutes = 1440;

    private readonly RandomSource _random;

    /// <summary>A manager drawing its levels from a source of its own, so that making a set never moves the game's seeded numbers.</summary>
    public DailyChallengeManager()
        : this(new RandomSource())
    {
    }

    /// <summary>A manager drawing its levels from <paramref name="random"/>; tests give a seeded one.</summary>
    internal DailyChallengeManager(RandomSource random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>Raised after each activation of a window (a new set).</summary>
    public event DailyChallengeHandler? OnDailyChallengeActive;

    /// <summary>Raised when the start or the ticker finds the window expired, before the new set is made.</summary>
    public event DailyChallengeHandler? OnDailyChallengeExpire;

    /// <summary>Raised on each tick while the window runs.</summary>
    public event DailyChallengeHandler? OnDailyChallengeUpdate;

    /// <summary>The window of the current set; none only before <see cref="Start"/> has finished.</summary>
    public DailyChallengeState? activeDailyChallenge { get; private set; }

    public bool hasActiveDailyChallenge => activeDailyChallenge.HasValue;

    /// <summary>The stars of the three levels, under the keys of levels 1, 2 and 3; read again after a renewal.</summary>
    public ChallengeSaveData savedDailyChallengeData = new();

    /// <summary>The current set; read again after a renewal.</summary>
    public ChallengeGenerator dailyChallenges = new();

    private Routine? _timeRoutine;

    /// <summary>Whether the ticker runs.</summary>
    public bool IsTicking => _timeRoutine is { IsRunning: true };

    public void Awake()
    {
    }

    /// <summary>Restores the stored window, or renews it when there is none or it has run out; a running window starts the ticker.</summary>
    public void Start()
    {
        var db = GameServices.GetDB();
        activeDailyChallenge = ReadState(db);
        if (activeDailyChallenge is not { } window)
        {
            SetNewDailyChallenge();
            return;
        }

        if (window.remainingTime.TotalSeconds <= 0)
        {
            Expire();
            return;
        }

        StartTicker();
    }

    /// <summary>Stops the ticker: a manager the locator let go of has nothing to tick.</summary>
    public void Destroy() => StopTicker();

    /// <summary>Loads the stored set, or generates and stores a new one, schedules its notification and prepares its stars record.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
        PrepareSet();
    }

    /// <summary>Starts a new set and window: the old set and its stars go, a window of <c>daily_duration</c> seconds starts now.</summary>
    public void SetNewDailyChallenge()
    {
        var db = GameServices.GetDB();
        db.Remove(GameConfig.DAILY_CHALLENGE_KEY);
        db.Remove(GameConfig.DAILY_CHALLENGE_DATA_KEY);
        var window = new DailyChallengeState(DateTimeUtils.UtcNow, TimeSpan.FromSeconds(Configuration.DefaultConfiguration.daily_duration));
        activeDailyChallenge = window;
        PrepareSet();
        Activate(window);
        db.SetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, true, true);
    }

    // What Init does; a renewal runs it too, without start-up's debug line.
    private void PrepareSet()
    {
        var db = GameServices.GetDB();
        var set = ReadSet(db);
        if (set != null)
        {
            dailyChallenges = set;
            if (activeDailyChallenge is { } window)
            {
                ScheduleNotification(WholeMinutes(window.remainingTime));
            }
        }
        else
        {
            ScheduleNotification(NewSetNotificationMinutes);
            dailyChallenges = Generate();
            db.SetString(GameConfig.DAILY_CHALLENGE_KEY, Json.Serialize(dailyChallenges), false);
        }

        savedDailyChallengeData = ReadStars(db) ?? new ChallengeSaveData();
        var levels = dailyChallenges.challengeData;
        if (levels.Count >= savedDailyChallengeData.data.Count)
        {
            foreach (var level in levels)
            {
                savedDailyChallengeData.data.TryAdd(ChallengeSaveData.KeyOf(level.id), 0);
            }

            SaveStars();
        }
    }

    public ChallengeGenerator GetDailyChallenge() => dailyChallenges;

    public ChallengeSaveData GetDailySavedChallengeData() => savedDailyChallengeData;

    /// <summary>Keeps the greater of the stored stars of <paramref name="challengeLevel"/> and <paramref name="starCounter"/>, and writes the record in every case.</summary>
    public void SetDailyChallengeData(int challengeLevel, int starCounter)
    {
        var key = ChallengeSaveData.KeyOf(challengeLevel);
        var stored = savedDailyChallengeData.data.TryGetValue(key, out var stars) ? stars : 0;
        if (stored < starCounter)
        {
            savedDailyChallengeData.data[key] = starCounter;
        }

        SaveStars();
    }

    /// <summary>Schedules the daily notification again at the remaining time of the window, in whole minutes.</summary>
    public void RevokeDailyNotification()
    {
        if (activeDailyChallenge is { } window)
        {
            ScheduleNotification(WholeMinutes(window.remainingTime));
        }
    }

    /// <summary>The whole minutes of <paramref name="remaining"/>, days included.</summary>
    /// <remarks>Dropping the days would announce new levels a day early once a window lasts longer than a day.</remarks>
    internal static int WholeMinutes(TimeSpan remaining) => (int)Math.Floor(remaining.TotalMinutes);

    /// <summary>Forgets the window, as if none had been made (tests).</summary>
    internal void ForgetWindowForTests() => activeDailyChallenge = null;

    private static DailyChallengeState? ReadState(IPersistencyService db)
    {
        var state = StoredRecordReader.Read<StateBox>(db, DAILY_STATE_KEY, static text =>
        {
            var read = Json.Deserialize<DailyChallengeState?>(text);
            if (read is not { } window)
            {
                return null;
            }

            // A time with an offset reads as local time; the window is kept in UTC.
            if (window.activationTime.Kind == DateTimeKind.Local)
            {
                window.activationTime = window.activationTime.ToUniversalTime();
            }

            if (window.duration < TimeSpan.Zero || DateTime.MaxValue - window.activationTime < window.duration)
            {
                throw new UnreadableRecordException("its window does not fit the calendar");
            }

            return new StateBox(window);
        });
        return state?.Window;
    }

    private static ChallengeGenerator? ReadSet(IPersistencyService db) =>
        StoredRecordReader.Read(db, GameConfig.DAILY_CHALLENGE_KEY, static text => Json.Deserialize<ChallengeGenerator>(text) is { challengeData: not null } set ? set : null);

    private static ChallengeSaveData? ReadStars(IPersistencyService db) => ChallengeManager.ReadRecord(db, GameConfig.DAILY_CHALLENGE_DATA_KEY);

    // Level i (1 to 3) has 5 i + 5 segments, each a level file from 1 to 49 and a mirroring of 0 or 1.
    private ChallengeGenerator Generate()
    {
        var set = new ChallengeGenerator();
        for (var i = 1; i <= 3; i++)
        {
            var patterns = new List<ChallengePatternData>();
            for (var segment = 0; segment < 5 * i + 5; segment++)
            {
                var challenge = _random.Range(1, 50);
                var pattern = _random.Range(0, 2);
                patterns.Add(new ChallengePatternData { challenge = challenge, challengePattern = pattern });
            }

            set.challengeData.Add(new ChallengeData { id = i, star = 0, challengePatternData = patterns });
        }

        return set;
    }

    private void SaveStars() => GameServices.GetDB().SetString(GameConfig.DAILY_CHALLENGE_DATA_KEY, Json.Serialize(savedDailyChallengeData), true);

    private void Activate(DailyChallengeState window)
    {
        activeDailyChallenge = window;
        GameServices.GetDB().SetString(DAILY_STATE_KEY, Json.Serialize(window), true);
        OnDailyChallengeActive?.Invoke(this);
        if (!IsTicking)
        {
            StartTicker();
        }
    }

    // The window ran out: its state goes, listeners hear of it, and a new set starts now.
    private void Expire()
    {
        GameServices.GetDB().Remove(DAILY_STATE_KEY);
        OnDailyChallengeExpire?.Invoke(this);
        SetNewDailyChallenge();
    }

    private void StartTicker() => _timeRoutine = SceneAttachment.AttachRoutine(Ticker());

    private void StopTicker()
    {
        // Stopped on its own handle: at the end of a run the host that ran it may already be gone with the engine.
        _timeRoutine?.Stop();
        _timeRoutine = null;
    }

    // Checked before the frame's unscaled step is added; one tick a frame at most, so a long frame drains one a frame.
    private IEnumerator Ticker()
    {
        var elapsed = 0f;
        while (true)
        {
            if (elapsed > 1f)
            {
                elapsed -= 1f;
                if (activeDailyChallenge is not { } window)
                {
                    _timeRoutine = null;
                    yield break;
                }

                if (window.remainingTime.TotalSeconds <= 0)
                {
                    Expire();
                }
                else
                {
                    OnDailyChallengeUpdate?.Invoke(this);
                }
            }

            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
    }

    private static void ScheduleNotification(int minutes)
    {
        if (ServiceLocator.Instance.HasService<NotificationProvider>())
        {
            GameServices.GetNotifications().SetDailyLevelNotifications(minutes);
        }
    }

    // The guarded read hands back reference types; the window is a value.
    private sealed record StateBox(DailyChallengeState Window);
}
