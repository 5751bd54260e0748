/*
 * Checks which retention events are sent, when, and what is stored for them, with a clock that the
 * tests set by hand. Most tests drive a RetentionTracker directly: set the time, pause, move the
 * time on, resume, then read the recorded events, the "[RETEN]" log lines and the stored keys. The
 * last three go through RetentionBehaviour and the host's pause, resume and quit instead. The
 * locator, the life-cycle manager, the scene attachment and the clock provider are static, so they
 * are reset around each test.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Retention;

/// <summary>The retention events over a set clock: the five-minute rule, the day marks, one event per day, damaged stored times, and the behaviour on the application's pause, resume and quit.</summary>
public sealed class RetentionTests : IDisposable
{
    private static readonly DateTime Install = new(2025, 4, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Time moves only when a test assigns UtcNow, so the limits can be checked to the second.
    /// </summary>
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Install };
    private readonly TempFolder _data = new("tumbra-retention");
    private readonly LogCapture _log = new();
    private TestHost _host;
    private PersistencyService _db;
    /// <summary>
    /// Keeps the sent events in memory for the assertions. Writing them to the log is switched off,
    /// since the tests also compare log lines.
    /// </summary>
    private readonly LocalAnalyticsService _analytics = new() { WriteToLog = false };

    /// <summary>
    /// The clock is in place before the store or a tracker exists, because a new tracker stores the
    /// current time as the install time. The store comes after the host whose preferences file it
    /// uses.
    /// </summary>
    public RetentionTests()
    {
        ServiceLocator.ResetForTests();
        SceneAttachment.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        DateTimeUtils.Provider = _clock;
        _host = new TestHost(_data.Path);
        _db = StartStore();
    }

    /// <summary>
    /// The services are destroyed before the host, and the host is disposed before its data folder.
    /// </summary>
    public void Dispose()
    {
        ServiceLocator.Instance.Destroy();
        ServiceLocator.ResetForTests();
        SceneAttachment.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        _host.Dispose();
        DateTimeUtils.ResetForTests();
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Built anew on each read, in the order sent, so a later read includes events sent since.
    /// </summary>
    private List<string> Events => _analytics.Events.Select(e => e.Name).ToList();

    [Fact]
    public void The_first_tracker_stores_the_install_time_as_json_and_a_later_one_keeps_it()
    {
        _ = new RetentionTracker(_db, _analytics);
        Assert.Equal("\"2025-04-01T08:00:00Z\"", _db.GetString("install_date_key", null));
        Assert.Contains("[RETEN] \"2025-04-01T08:00:00Z\"", _log.Messages(LogChannel.Log));

        // 1234567 ticks are 0.1234567 s. The stored text further down keeps all seven digits,
        // while the whole-second install time is written with no fraction.
        _clock.UtcNow = Install.AddDays(3).AddTicks(1234567);
        _ = new RetentionTracker(_db, _analytics);
        Assert.Equal("\"2025-04-01T08:00:00Z\"", _db.GetString("install_date_key", null));

        var tracker = new RetentionTracker(_db, _analytics);
        tracker.OnPause();
        Assert.Equal("\"2025-04-04T08:00:00.1234567Z\"", _db.GetString("pause_date_key", null));
        Assert.Contains("[RETEN] OnPause", _log.Messages(LogChannel.Log));
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(301, true)]
    public void A_return_runs_the_step_only_after_at_least_300_seconds_away_and_always_removes_the_pause_time(int secondsAway, bool runs)
    {
        var tracker = new RetentionTracker(_db, _analytics);
        // Two days after the install the day-1 event is due, so the time away alone decides
        // whether it is sent.
        _clock.UtcNow = Install.AddDays(2);
        tracker.OnPause();
        _clock.UtcNow = Install.AddDays(2).AddSeconds(secondsAway);
        tracker.OnResume();

        Assert.Equal(runs ? ["Day_1_Retention"] : [], Events);
        Assert.False(_db.HasKey("pause_date_key"));
        string[] lines = runs ? ["[RETEN] OnPause", "[RETEN] OnResume", "[RETEN] HasValue", "[RETEN] DAY 1!!"] : ["[RETEN] OnPause", "[RETEN] OnResume", "[RETEN] HasValue"];
        // The first line is skipped because the tracker's constructor has already logged the
        // install time. "HasValue" appears even at 299 s: the pause time is read first and the
        // 300-second rule is applied afterwards.
        Assert.Equal(lines, RetenLines().Skip(1));
    }

    [Theory]
    [InlineData(86399, false)]
    [InlineData(86400, true)]
    public void The_one_day_mark_is_86400_seconds_after_the_install_time(int secondsSinceInstall, bool sent)
    {
        var tracker = new RetentionTracker(_db, _analytics);
        // A pause of 600 s is well over the 300 needed, so only the age of the install decides. In
        // the first row the pause is at 85799 s and the return at 86399 s, one second short of a
        // day.
        _clock.UtcNow = Install.AddSeconds(secondsSinceInstall - 600);
        tracker.OnPause();
        _clock.UtcNow = Install.AddSeconds(secondsSinceInstall);
        tracker.OnResume();

        Assert.Equal(sent ? ["Day_1_Retention"] : [], Events);
        Assert.Equal(sent, _db.GetBool("retention_day_1_key", false));
    }

    [Fact]
    public void After_eight_days_day_1_then_day_7_are_sent_once_each_and_day_30_comes_22_days_later_at_the_earliest()
    {
        var tracker = new RetentionTracker(_db, _analytics);
        // Ten minutes away passes the five-minute rule. The function captures the variable and not
        // the object, so after the restart below it drives the new tracker.
        void AwayAndBack(DateTime back)
        {
            _clock.UtcNow = back.AddMinutes(-10);
            tracker.OnPause();
            _clock.UtcNow = back;
            tracker.OnResume();
        }

        // One return can send several events: at eight days both the day-1 and the day-7 marks
        // have passed, and they go out in that order.
        AwayAndBack(Install.AddDays(8));
        Assert.Equal(["Day_1_Retention", "Day_7_Retention"], Events);
        Assert.All(_analytics.Events, e => Assert.Empty(e.Payload));
        Assert.True(_db.GetBool("retention_day_1_key", false) && _db.GetBool("retention_day_7_key", false));

        // A second return that day, and one the day before the thirtieth, send nothing.
        AwayAndBack(Install.AddDays(8).AddHours(6));
        AwayAndBack(Install.AddDays(30).AddSeconds(-1));
        Assert.Equal(2, Events.Count);

        AwayAndBack(Install.AddDays(30));
        Assert.Equal(["Day_1_Retention", "Day_7_Retention", "Day_30_Retention"], Events);
        Assert.True(_db.GetBool("retention_day_30_key", false));
        // Far past all three marks, but each has its stored flag by now, so the count stays at
        // three.
        AwayAndBack(Install.AddDays(60));
        Assert.Equal(3, Events.Count);

        // The marks and the install time are on disk: the next run sends nothing again.
        ServiceLocator.Instance.Destroy();
        ServiceLocator.ResetForTests();
        _host.Dispose();
        _host = new TestHost(_data.Path);
        _db = StartStore();
        tracker = new RetentionTracker(_db, _analytics);
        Assert.Equal("\"2025-04-01T08:00:00Z\"", _db.GetString("install_date_key", null));
        AwayAndBack(Install.AddDays(61));
        Assert.Equal(3, Events.Count);
    }

    [Fact]
    public void A_return_with_no_pause_time_only_logs()
    {
        new RetentionTracker(_db, _analytics).OnResume();
        Assert.Empty(Events);
        Assert.Equal(["[RETEN] OnResume"], RetenLines().Skip(1));
    }

    /// <summary>
    /// The rows are a time without JSON quotes, a quoted text that is no time, a JSON null, an
    /// object, and a time cut off before its closing quote.
    /// </summary>
    [Theory]
    [InlineData("2025-04-01T08:00:00Z")]
    [InlineData("\"yesterday\"")]
    [InlineData("null")]
    [InlineData("{\"time\":1}")]
    [InlineData("\"2025-04-01T08:00")]
    public void A_damaged_pause_time_is_logged_kept_aside_and_removed_and_the_next_pause_and_return_work(string text)
    {
        var tracker = new RetentionTracker(_db, _analytics);
        _clock.UtcNow = Install.AddDays(9);
        _db.SetString("pause_date_key", text, true);

        tracker.OnResume();

        Assert.Empty(Events);
        Assert.False(_db.HasKey("pause_date_key"));
        // The unreadable text is moved to a second key, so it is not lost when the original key is
        // removed.
        Assert.Equal(text, _db.GetString("pause_date_key.unreadable", null));
        var error = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains("\"pause_date_key\"", error, StringComparison.Ordinal);
        // The error names the key but must not repeat the stored text.
        Assert.DoesNotContain(text, error, StringComparison.Ordinal);
        Assert.DoesNotContain("[RETEN] HasValue", _log.Messages(LogChannel.Log));

        tracker.OnPause();
        // Six minutes are 360 s, past the limit of 300. Nine days after the install day 1 and day
        // 7 are due, and day 30 is not.
        _clock.UtcNow = Install.AddDays(9).AddMinutes(6);
        tracker.OnResume();
        Assert.Equal(["Day_1_Retention", "Day_7_Retention"], Events);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("\"\"")]
    [InlineData("12345")]
    [InlineData("[\"2025-04-01T08:00:00Z\"]")]
    public void A_damaged_install_time_is_logged_kept_aside_and_replaced_by_now_and_sends_no_event(string text)
    {
        // Written before the tracker is made, because its constructor is what reads the install
        // time.
        _db.SetString("install_date_key", text, true);
        _clock.UtcNow = Install.AddDays(40);

        var tracker = new RetentionTracker(_db, _analytics);

        Assert.Equal("\"2025-05-11T08:00:00Z\"", _db.GetString("install_date_key", null));
        Assert.Equal(text, _db.GetString("install_date_key.unreadable", null));
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("\"install_date_key\"", StringComparison.Ordinal));
        tracker.OnPause();
        // An hour away satisfies the pause rule, but the replaced install time is just one hour
        // old, so no mark is reached. Counted from the lost time, 40 days would have been enough
        // for all three.
        _clock.UtcNow = Install.AddDays(40).AddHours(1);
        tracker.OnResume();
        Assert.Empty(Events);
    }

    [Fact]
    public void A_minimise_records_the_pause_time_a_restore_runs_one_return_and_a_quit_records_it_again()
    {
        var behaviour = StartBehaviour();
        Assert.NotNull(behaviour.tracker);
        // The pause comes 25 hours after the install and the return at 26 hours, so the hour away
        // and the first day are both satisfied.
        _clock.UtcNow = Install.AddDays(1).AddHours(1);

        _host.Host.Pause();
        Assert.Equal("\"2025-04-02T09:00:00Z\"", _db.GetString("pause_date_key", null));
        _clock.UtcNow = Install.AddDays(1).AddHours(2);
        _host.Host.Resume();
        _host.Step();

        Assert.Equal(["Day_1_Retention"], Events);
        // One line each shows that a single pause or resume of the host reaches the tracker once
        // and not through two routes.
        Assert.Single(_log.Messages(LogChannel.Log), m => m == "[RETEN] OnResume");
        Assert.Single(_log.Messages(LogChannel.Log), m => m == "[RETEN] OnPause");
        Assert.False(_db.HasKey("pause_date_key"));

        // The unbound handler still works both ways when called.
        behaviour.HandleApplicationPause(true);
        Assert.True(_db.HasKey("pause_date_key"));
        // The clock has not moved since the pause, so this return is under the limit, yet the
        // pause time is still removed.
        behaviour.HandleApplicationPause(false);
        Assert.False(_db.HasKey("pause_date_key"));

        _host.Host.Quit();
        _host.Step();
        // A new store reads the file itself, so the check does not depend on values the running
        // store holds in memory.
        Assert.True(new PreferenceStore(_host.Runtime.Preferences.FilePath).HasKey("pause_date_key"), "the quit's pause time is on disk");
    }

    /// <summary>
    /// The quit would normally record a pause time again, as the test above shows. After a deletion
    /// it must not, so both the running store and the file are checked, and the install time must
    /// be gone from the file too.
    /// </summary>
    [Fact]
    public void After_the_players_data_are_deleted_a_quit_leaves_no_pause_time()
    {
        StartBehaviour();
        _clock.UtcNow = Install.AddDays(2);
        _host.Host.Pause();
        _host.Host.Resume();

        GameServices.DeleteDataCallback();
        _host.Host.Quit();
        _host.Step();

        Assert.False(_db.HasKey("pause_date_key"));
        Assert.False(new PreferenceStore(_host.Runtime.Preferences.FilePath).HasKey("pause_date_key"));
        Assert.False(new PreferenceStore(_host.Runtime.Preferences.FilePath).HasKey("install_date_key"));
    }

    /// <summary>
    /// The constructor has loaded the store, so the analytics service is the one thing missing
    /// here. The object is built by hand because StartBehaviour would load that service.
    /// </summary>
    [Fact]
    public void Without_the_analytics_service_the_behaviour_has_no_tracker_and_resumes_and_quits_do_nothing()
    {
        var obj = new SceneObject(_host.Runtime, RetentionBehaviour.ObjectName);
        var behaviour = obj.AddBehaviour<RetentionBehaviour>();
        AppLifeCycleManager.Initialize();
        _host.Step();
        _host.Host.Pause();
        _host.Host.Resume();
        _host.Host.Quit();
        _host.Step();

        Assert.Null(behaviour.tracker);
        Assert.Empty(RetenLines());
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// The analytics service must be loaded before the behaviour starts, or it is left without a
    /// tracker. The step gives the new behaviour a frame before a test uses it.
    /// </summary>
    private RetentionBehaviour StartBehaviour()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IAnalyticsService), _analytics)]);
        AppLifeCycleManager.Initialize();
        var behaviour = new SceneObject(_host.Runtime, RetentionBehaviour.ObjectName).AddBehaviour<RetentionBehaviour>();
        _host.Step();
        return behaviour;
    }

    /// <summary>
    /// Needs a live host, so it is called after one is made, both in the constructor and on the
    /// restart. The store is returned for the tests and also loaded into the locator for code that
    /// looks it up there.
    /// </summary>
    private static PersistencyService StartStore()
    {
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), db)]);
        return db;
    }

    private List<string> RetenLines() => _log.Messages(LogChannel.Log).Where(m => m.StartsWith("[RETEN]", StringComparison.Ordinal)).ToList();
}
