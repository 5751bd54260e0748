/*
 * Runs DailyChallengeManager against a clock the tests set by hand and checks its window, set,
 * stars, events and scheduled notifications. Start and Restart both end in Load, which builds new
 * services and hooks the event recorder before the manager starts; Restart first tears down the
 * previous run and may replace a stored record. Two times are in play: the test clock decides when
 * a window has ended, while stepping the host drives the ticker that notices it. Moving one does
 * not move the other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Game.Tumbra;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Managers;

/// <summary>The daily challenge over the framework's test clock: first start, restarts inside and after the window, renewal while running, stars and notifications.</summary>
public sealed class DailyChallengeManagerTests : IDisposable
{
    /// <summary>
    /// A fixed UTC moment, so the stored JSON can be compared with literal text.
    /// </summary>
    private static readonly DateTime Activation = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Activation };
    private readonly LogCapture _log = new();
    private readonly TempFolder _data = new("tumbra-daily");
    private readonly List<string> _events = new();
    private TestHost? _host;
    private PersistencyService? _db;
    private NotificationProvider? _notifications;

    public DailyChallengeManagerTests()
    {
        FreshState.All();
        // Set after the reset, so that the test clock is the one in place whatever the reset does.
        DateTimeUtils.Provider = _clock;
    }

    public void Dispose()
    {
        // Services are destroyed while their host still exists; the host is disposed next, and the
        // data folder only after it.
        ServiceLocator.Instance.Destroy();
        _host?.Dispose();
        FreshState.All();
        _data.Dispose();
        _log.Dispose();
    }

    private PersistencyService Db => _db ?? throw new InvalidOperationException("not started");

    /// <summary>
    /// The minutes of each daily notification scheduled in the current run, oldest first. Load
    /// replaces the provider, so a restart begins with an empty list.
    /// </summary>
    private IReadOnlyList<double> Notifications => _notifications!.DailyLevelNotifications;

    [Theory]
    [InlineData(0, 1440)]
    [InlineData(1, 1439)]
    public void A_first_start_makes_a_set_of_10_15_and_20_segments_stores_its_window_and_stars_and_schedules_its_notification(int secondsToInit, int initMinutes)
    {
        var draws = new RecordingRandom();
        var manager = Start(new RandomSource(draws));
        // Loading the services already schedules one notification, before Init: 24 hours times 60
        // is 1440 minutes.
        Assert.Equal([1440.0], Notifications);
        // One second later 86399 seconds are left, which is 1439 whole minutes, so Init schedules
        // 1439 in the second row.
        _clock.UtcNow = Activation.AddSeconds(secondsToInit);
        manager.Init();

        var set = manager.GetDailyChallenge().challengeData;
        Assert.Equal([1, 2, 3], set.Select(c => c.id));
        Assert.Equal([0, 0, 0], set.Select(c => c.star));
        Assert.Equal([10, 15, 20], set.Select(c => c.challengePatternData.Count));
        // 10 + 15 + 20 segments make 45, and each takes two draws in this order. A change in the
        // number or order of draws would give a different set for the same seed.
        Assert.Equal(Enumerable.Repeat(new[] { (1, 50), (0, 2) }, 45).SelectMany(d => d), draws.Ranges);
        Assert.Equal("{\"activationTime\":\"2025-03-01T12:00:00Z\",\"duration\":\"1.00:00:00\",\"isExpired\":false}", Db.GetString("dailystate", null));
        Assert.Equal("{\"data\":{\"challenge1\":0,\"challenge2\":0,\"challenge3\":0}}", Db.GetString("dailychallengedata", null));
        Assert.Same(manager.savedDailyChallengeData, manager.GetDailySavedChallengeData());
        Assert.True(Db.GetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, false));
        Assert.Equal(Velmora.Tumbra.Util.Json.Serialize(manager.dailyChallenges), Db.GetString("dailychallenge", null));
        Assert.Equal([1440.0, initMinutes], Notifications);
        Assert.Equal(["active"], _events);
        Assert.True(manager.IsTicking);

        // The window, the set and the flag are on disk; the set itself is written without a flush and goes with the next one.
        var disk = new PreferenceStore(_host!.Runtime.Preferences.FilePath);
        Assert.True(disk.HasKey("dailystate") && disk.HasKey("dailychallengedata") && disk.HasKey("newdailychallenge"));
    }

    [Fact]
    public void The_stored_window_is_read_back_with_its_utc_time_and_span_and_the_expiry_flag_is_ignored()
    {
        Start();
        // The stored flag says expired although only one of 24 hours has passed. The checks below
        // expect 23 hours left and no expiry, so the flag must be worked out from the clock.
        Restart(Activation.AddHours(1), state: "{\"activationTime\":\"2025-03-01T12:00:00Z\",\"duration\":\"1.00:00:00\",\"isExpired\":true}");

        var window = Manager.activeDailyChallenge!.Value;
        Assert.Equal(DateTimeKind.Utc, window.activationTime.Kind);
        Assert.Equal((Activation, TimeSpan.FromDays(1)), (window.activationTime, window.duration));
        Assert.Equal(Activation.AddDays(1), window.expirationTime);
        Assert.Equal(TimeSpan.FromHours(23), window.remainingTime);
        Assert.False(window.isExpired);
    }

    [Fact]
    public void A_restart_two_hours_in_keeps_the_set_and_its_stars_and_schedules_the_rest_of_the_window()
    {
        var first = Start();
        first.Init();
        first.SetDailyChallengeData(2, 2);
        // Set and window are read before the restart, because Db refers to the new run's service
        // afterwards.
        var set = Db.GetString("dailychallenge", null);
        var state = Db.GetString("dailystate", null);

        var manager = Restart(Activation.AddHours(2).AddSeconds(30));
        manager.Init();

        Assert.Equal(set, Db.GetString("dailychallenge", null));
        Assert.Equal(set, Velmora.Tumbra.Util.Json.Serialize(manager.dailyChallenges));
        Assert.Equal(state, Db.GetString("dailystate", null));
        Assert.Equal(2, manager.savedDailyChallengeData.StarsOf(2));
        // 24 hours less 2 hours and 30 seconds leaves 1319.5 minutes, cut to 1319. The list has
        // one entry, so loading and Init together schedule just once inside a running window.
        Assert.Equal([1319.0], Notifications);
        Assert.Empty(_events);
        Assert.True(manager.IsTicking);
    }

    [Fact]
    public void With_a_two_day_window_one_day_and_three_hours_left_schedule_at_1620_minutes_days_included()
    {
        // 172800 seconds are two days. The setting must be in place before Start, which creates
        // the window from it.
        Configuration.UpdateConfigurationWithVariant(JsonNode.Parse("{\"daily_duration\":172800}")!.AsObject());
        Start().Init();
        Assert.Contains("\"duration\":\"2.00:00:00\"", Db.GetString("dailystate", null), StringComparison.Ordinal);

        var manager = Restart(Activation.AddHours(21));
        manager.Init();
        manager.RevokeDailyNotification();

        // 48 hours less 21 leaves 27 hours, or 1620 minutes. Counting only the hours part of the
        // span would lose the day and give 180.
        Assert.Equal([1620.0, 1620.0], Notifications);
    }

    [Theory]
    [InlineData(0, 1440)]
    [InlineData(59, 1439)]
    [InlineData(60, 1439)]
    [InlineData(61, 1438)]
    public void The_notification_is_the_whole_minutes_left_of_a_one_day_window(int secondsIn, int minutes)
    {
        var manager = Start();
        _clock.UtcNow = Activation.AddSeconds(secondsIn);

        // This call also schedules a new notification, which is the last one in the list. After 59
        // or 60 seconds 1439 whole minutes are left; after 61 seconds 86339 seconds remain, which
        // is 1438.
        manager.RevokeDailyNotification();

        Assert.Equal(minutes, Notifications[^1]);
    }

    [Fact]
    public void A_restart_after_the_window_renews_the_set_and_window_and_drops_the_old_stars_and_a_second_restart_keeps_them()
    {
        Start().SetDailyChallengeData(1, 3);
        var oldSet = Db.GetString("dailychallenge", null);
        // Turned off by hand, so finding it on later proves that the renewal set it.
        Db.SetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, false, true);

        // One hour past the end of the window. The new window starts at the restart, 13:00 on the
        // next day, and not at the old end of 12:00.
        var renewed = Activation.AddHours(25);
        // A seed other than the first run's 1, so that a newly made set differs from the old one.
        var manager = Restart(renewed, seed: 2);
        manager.Init();

        Assert.Equal(["expire", "active"], _events);
        Assert.NotEqual(oldSet, Db.GetString("dailychallenge", null));
        Assert.Equal(renewed, manager.activeDailyChallenge!.Value.activationTime);
        Assert.Contains("\"activationTime\":\"2025-03-02T13:00:00Z\"", Db.GetString("dailystate", null), StringComparison.Ordinal);
        Assert.Equal(0, manager.savedDailyChallengeData.StarsOf(1));
        Assert.True(Db.GetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, false));
        Assert.Equal([1440.0, 1440.0], Notifications);
        var newSet = Db.GetString("dailychallenge", null);

        // With yet another seed, a set made again by mistake would not match the stored one.
        manager = Restart(renewed.AddMinutes(1), seed: 3);
        manager.Init();
        Assert.Empty(_events);
        Assert.Equal(newSet, Db.GetString("dailychallenge", null));
        Assert.Equal(renewed, manager.activeDailyChallenge!.Value.activationTime);
    }

    [Fact]
    public void A_window_that_ends_while_running_is_renewed_within_a_second_in_the_order_remove_expire_new_set_active()
    {
        var manager = Start();
        manager.Init();
        var oldSet = manager.dailyChallenges;
        // Added after the recorder in Load, so its entries follow "expire". They show that the
        // stored window is already gone while the manager still holds the old set.
        manager.OnDailyChallengeExpire += m =>
        {
            _events.Add(Db.HasKey("dailystate") ? "state still stored" : "state removed");
            _events.Add(ReferenceEquals(m.dailyChallenges, oldSet) ? "old set" : "new set already");
        };
        manager.OnDailyChallengeActive += m => _events.Add(ReferenceEquals(m.dailyChallenges, oldSet) ? "old set" : "new set");
        // Runs the ticker inside the window first, then clears the events so that the first
        // start's "active" is not taken for the renewal.
        _host!.StepSeconds(1.5);
        _events.Clear();

        // Only the test clock jumps; the manager cannot notice before its next tick. Exactly 24
        // hours in already counts as ended.
        _clock.UtcNow = Activation.AddDays(1);
        var seconds = 0.0;
        // Steps frame by frame to measure the delay, with a limit of 1.5 seconds so that a missing
        // renewal fails instead of looping forever.
        while (!_events.Contains("active") && seconds < 1.5)
        {
            _host.Step();
            seconds += HeadlessHost.DefaultFrameDelta;
        }

        Assert.True(seconds <= 1.05, "renewed after " + seconds + " s");
        Assert.Equal(["expire", "state removed", "old set", "active", "new set"], _events);
        Assert.Equal(Activation.AddDays(1), manager.activeDailyChallenge!.Value.activationTime);
        Assert.True(manager.IsTicking);
        Assert.Equal(Velmora.Tumbra.Util.Json.Serialize(manager.dailyChallenges), Db.GetString("dailychallenge", null));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_ticker_counts_unscaled_time_once_a_second_also_while_the_time_scale_is_0(float timeScale)
    {
        var manager = Start();
        var updates = 0;
        manager.OnDailyChallengeUpdate += _ => updates++;
        _host!.Runtime.Clock.TimeScale = timeScale;

        // Ticks fall at 1, 2 and 3 seconds. The extra half second keeps the count clear of a tick
        // boundary.
        _host.StepSeconds(3.5);

        Assert.Equal(3, updates);
    }

    [Fact]
    public void Without_a_window_the_next_tick_stops_the_ticker()
    {
        var manager = Start();
        // The ticker is still running at this point; it stops itself when its next tick finds no
        // window, and 1.5 seconds is long enough for that one tick.
        manager.ForgetWindowForTests();

        _host!.StepSeconds(1.5);

        Assert.False(manager.IsTicking);
    }

    [Fact]
    public void A_daily_result_keeps_the_better_stars_and_the_record_is_written_every_time()
    {
        var manager = Start();
        manager.SetDailyChallengeData(2, 3);
        // Overwrites the stored record behind the manager's back. The full text found below can
        // then only come from a new write, although 1 star does not beat the 3 already held.
        Db.SetString("dailychallengedata", "{}", false);

        manager.SetDailyChallengeData(2, 1);

        Assert.Equal(3, manager.savedDailyChallengeData.StarsOf(2));
        Assert.Equal("{\"data\":{\"challenge1\":0,\"challenge2\":3,\"challenge3\":0}}", Db.GetString("dailychallengedata", null));
    }

    // A bad stored set, stars record or window: logged by key without its text, set aside, and the game goes on.
    [Theory]
    [InlineData("dailychallenge", "{\"challengeData\":[{\"id\":")]
    [InlineData("dailychallenge", "{\"challengeData\":null}")]
    [InlineData("dailychallengedata", "{\"data\":[1,2]}")]
    [InlineData("dailystate", "{\"activationTime\":\"yesterday\",\"duration\":\"1.00:00:00\"}")]
    [InlineData("dailystate", "{\"activationTime\":\"9999-12-31T23:00:00Z\",\"duration\":\"1.00:00:00\"}")]
    public void An_unreadable_daily_record_is_set_aside_and_a_set_with_its_window_is_in_place(string key, string text)
    {
        Start().SetDailyChallengeData(1, 2);
        _log.Clear();

        // The last row's date can be parsed, but adding one day goes past the largest DateTime, so
        // that window has no valid end. The clock is only three hours in, so a renewal here is due
        // to the bad record and not to expiry.
        var manager = Restart(Activation.AddHours(3), corrupt: (key, text));
        manager.Init();

        Assert.Equal(text, Db.GetString(key + ".unreadable", null));
        var line = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains("\"" + key + "\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(text, line, StringComparison.Ordinal);
        Assert.Equal([10, 15, 20], manager.dailyChallenges.challengeData.Select(c => c.challengePatternData.Count));
        Assert.True(manager.hasActiveDailyChallenge);
        Assert.False(manager.activeDailyChallenge!.Value.isExpired);
        Assert.Equal(3, manager.savedDailyChallengeData.data.Count);

        // Only a lost window starts a new one; a lost set is made again inside the running window, a lost record from 0.
        Assert.Equal(key == "dailystate" ? Activation.AddHours(3) : Activation, manager.activeDailyChallenge!.Value.activationTime);
        // A lost window also drops the stars, as after a normal expiry. Only when the set alone is
        // lost do the 2 stars earned before the restart remain.
        Assert.Equal(key == "dailychallenge" ? 2 : 0, manager.savedDailyChallengeData.StarsOf(1));
    }

    /// <summary>
    /// The manager of the latest Load, for tests that do not keep the returned one; null before the
    /// first Start.
    /// </summary>
    private DailyChallengeManager Manager { get; set; } = null!;

    // A first run over the data folder with the clock at the activation time.
    private DailyChallengeManager Start(RandomSource? random = null)
    {
        _host = new TestHost(_data.Path);
        return Load(random ?? new RandomSource(1));
    }

    // The next run over the same folder at the given time; a stored record may be replaced first.
    private DailyChallengeManager Restart(DateTime at, int seed = 1, string? state = null, (string Key, string Text)? corrupt = null)
    {
        // The old services are shut down while their host is alive, and the host is disposed
        // before a new one opens the same folder.
        ServiceLocator.Instance.Destroy();
        ServiceLocator.ResetForTests();
        SceneAttachment.ResetForTests();
        _host!.Dispose();
        // Cleared before loading, so that events raised while the new manager starts are kept and
        // belong to this run alone.
        _events.Clear();
        _clock.UtcNow = at;
        _host = new TestHost(_data.Path);
        var prefs = _host.Runtime.Preferences;
        if (state != null)
        {
            // Written straight into the new host's preferences, before the manager loads and reads
            // them.
            prefs.SetString("dailystate", state);
        }

        if (corrupt is { } c)
        {
            prefs.SetString(c.Key, c.Text);
        }

        prefs.Save();
        return Load(new RandomSource(seed));
    }

    private DailyChallengeManager Load(RandomSource random)
    {
        _db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        _notifications = new NotificationProvider();
        var manager = new DailyChallengeManager(random);
        // Handlers go on before LoadServices, since the manager can raise events while it starts.
        // Persistency and notifications are listed ahead of the manager, which uses both.
        manager.OnDailyChallengeActive += _ => _events.Add("active");
        manager.OnDailyChallengeExpire += _ => _events.Add("expire");
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(NotificationProvider), _notifications),
            new KeyValuePair<Type, IService>(typeof(DailyChallengeManager), manager),
        ]);
        // Fails here if the manager did not come up, rather than in a later check that would hide
        // the cause.
        Assert.True(ServiceLocator.Instance.HasService<DailyChallengeManager>(), "the manager started");
        Manager = manager;
        return manager;
    }

    /// <summary>A generator that records the range of every draw and gives its minimum.</summary>
    private sealed class RecordingRandom : Random
    {
        public List<(int Min, int Max)> Ranges { get; } = new();

        public override int Next(int minValue, int maxValue)
        {
            // Returning the minimum makes the generated set predictable, while the recorded ranges
            // show what was asked for. Only this overload is recorded.
            Ranges.Add((minValue, maxValue));
            return minValue;
        }
    }
}
