using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Notifications;

/// <summary>The reminder notifications over the local-notification stand-in, with a scripted random source and a set clock: pauses, resumes, the switch, the permission and the texts.</summary>
public sealed class NotificationProviderTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 6, 2, 9, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// Expected due times are counted in seconds from here: one day is 86400, three days 259200 and
    /// seven days 604800.
    /// </summary>
    private static readonly long StartSeconds = new DateTimeOffset(Start).ToUnixTimeSeconds();

    /// <summary>
    /// Time stands still between assignments to UtcNow, so due times can be compared to the exact
    /// second.
    /// </summary>
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Start };
    private readonly TempFolder _data = new("tumbra-notifications");
    private readonly LogCapture _log = new();
    private TestHost _host = null!;
    /// <summary>
    /// Null until Open runs and replaced by each Open, so a test has to open a provider before it
    /// touches the store.
    /// </summary>
    private PersistencyService _db = null!;

    public NotificationProviderTests()
    {
        // Has to run before the clocks are set, because it also resets DateTimeUtils and would
        // undo the provider and zone given next.
        Reset();
        DateTimeUtils.Provider = _clock;
        DateTimeUtils.LocalZone = TimeZoneInfo.Utc;
        LocalNotifications.Clock = () => _clock.UtcNow;
        NewHost();
    }

    public void Dispose()
    {
        // Ending the services can still schedule reminders and store their due times, so this
        // happens while the host exists. The data folder goes last because the host works in it.
        ServiceLocator.Instance.Destroy();
        _host.Dispose();
        Reset();
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Gives the calls in the order they came, so a reminder scheduled twice appears twice here,
    /// while LocalNotifications.Scheduled holds it once.
    /// </summary>
    private static IEnumerable<LocalNotificationCall> Calls(string kind) => LocalNotifications.Received.Where(c => c.Kind == kind);

    private static List<int> Scheduled() => Calls(LocalNotificationCall.Schedule).Select(c => c.Notification!.Id).ToList();

    private static List<int> Cancelled() => Calls(LocalNotificationCall.Cancel).Select(c => c.Id!.Value).ToList();

    [Fact]
    public void Pausing_twice_without_a_resume_schedules_each_reminder_again_under_its_id_with_a_new_text_and_a_later_due_time()
    {
        // a = 0 then entry 1 of day 1, entry 0 of day 3, entry 2 of day 7; then a = 1, entry 2, entry 1, entry 0.
        var provider = Open(new ScriptedRandom(0, 1, 0, 2, 1, 2, 1, 0));
        provider.Init();
        // This pause travels from the host through the life-cycle manager; the second one is
        // handed to the provider directly, with no resume in between.
        _host.Host.Pause();
        var first = (provider.day1timestamp, provider.day3timestamp, provider.day7timestamp);
        _clock.UtcNow = Start.AddHours(5);
        provider.OnPause(true);

        Assert.Equal([1, 3, 7, 1, 3, 7], Scheduled());
        Assert.Equal(
            [
                "Tumbra! it like yesterday", "It's been a while :(", "Someone somewhere achieved more score than you",
                "Play Tumbra! Now!", "It has been 3 days since you played Tumbra!", "It has been a long time since you played Tumbra!",
            ],
            Calls(LocalNotificationCall.Schedule).Select(c => c.Notification!.Text));
        Assert.Equal((StartSeconds + 86400, StartSeconds + 259200, StartSeconds + 604800), first);
        // Five hours are 18000 seconds: the second round counts from the second pause, not from
        // the first.
        Assert.Equal((StartSeconds + 18000 + 86400, StartSeconds + 18000 + 259200, StartSeconds + 18000 + 604800), (provider.day1timestamp, provider.day3timestamp, provider.day7timestamp));

        // On the device one of each id stays, the later one.
        _host.StepFrames(2);
        Assert.Equal([1, 3, 7], LocalNotifications.Scheduled.Select(n => n.Id).Order());
        Assert.Equal("Play Tumbra! Now!", LocalNotifications.Scheduled.Single(n => n.Id == 1).Text);
        Assert.Contains(_log.Messages(LogChannel.Log), m => m.StartsWith("[LocalNotifications] scheduled id 1", StringComparison.Ordinal) && m.Contains("replacing", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_field_the_stand_in_recorded_is_the_reminders_own_and_the_rest_stay_unset()
    {
        // The draws 0, 2, 1, 1 pick entry 2 for day 1 and entry 1 for both day 3 and day 7. The
        // expected delays are minutes times 60000, so 1440 minutes become 86400000 milliseconds.
        var provider = Open(new ScriptedRandom(0, 2, 1, 1));
        provider.Init();
        provider.SendDayNotifications();

        var handed = Calls(LocalNotificationCall.Schedule).Select(c => c.Notification!).ToList();
        (int Id, string Text, long Delay)[] expected =
        [
            (1, "Play Tumbra! Now!", 1440L * 60000), (3, "It has been 3 days since you played Tumbra!", 4320L * 60000),
            (7, "A week has past since you last played Tumbra!", 10080L * 60000),
        ];
        Assert.Equal(expected, handed.Select(n => (n.Id, n.Text!, n.DelayMilliseconds!.Value)));
        // The unset fields are asserted as well, so a value newly passed to the plug-in fails here
        // until it is added on purpose.
        Assert.All(handed, n =>
        {
            Assert.Equal("Tumbra!", n.Title);
            Assert.Equal(n.Text, n.Ticker);
            Assert.Equal("ic_launcher", n.LargeIcon);
            Assert.Equal("ic_stat_white_icon", n.SmallIcon);
            Assert.Equal(NotificationDefaults.All, n.Defaults);
            Assert.True(n.AlertOnce);
            Assert.True(n.AutoCancel);
            Assert.Null(n.Sound);
            Assert.Null(n.VibrationPattern);
            Assert.Null(n.Repeating);
            Assert.Null(n.RepeatIntervalMilliseconds);
            Assert.Null(n.Number);
            Assert.Null(n.Color);
            Assert.Null(n.Group);
            Assert.Null(n.SortKey);
            Assert.Null(n.ActivityClass);
        });
    }

    /// <summary>
    /// A b of -1 marks a row without a second draw. With a = 3 the text is built from the stored
    /// best; with a from 0 to 2 the value of a has no further effect, as (0, 2) and (2, 2) both
    /// give entry 2.
    /// </summary>
    [Theory]
    [InlineData(3, -1, "Beat your score 120")]
    [InlineData(0, 0, "You haven't played Tumbra! today")]
    [InlineData(1, 1, "Tumbra! it like yesterday")]
    [InlineData(2, 2, "Play Tumbra! Now!")]
    [InlineData(0, 2, "Play Tumbra! Now!")]
    [InlineData(2, 0, "You haven't played Tumbra! today")]
    public void The_one_day_text_is_the_normal_best_when_the_first_draw_is_3_else_the_entry_of_the_second_draw(int a, int b, string text)
    {
        // The trailing zeros are the draws for days 3 and 7. They move up one place when day 1
        // needs a single draw.
        var draws = b < 0 ? new ScriptedRandom(a, 0, 0) : new ScriptedRandom(a, b, 0, 0);
        var provider = Open(draws);
        _db.SetInt(GameConfig.HIGH_SCORE_KEY, 120, true);
        // A decoy: if the best under the hard key were read, the text would say 999 instead of
        // 120.
        _db.SetInt(GameConfig.HARD_HIGH_SCORE_KEY, 999, true);
        provider.SendDayNotifications();

        Assert.Equal(text, Calls(LocalNotificationCall.Schedule).First().Notification!.Text);

        // The first draw covers the three texts and the best; the second, only for a text, the three texts.
        (int, int)[] ranges = b < 0 ? [(0, 4), (0, 2), (0, 3)] : [(0, 4), (0, 3), (0, 2), (0, 3)];
        // Upper bounds are exclusive, so (0, 4) yields 0 to 3. The last two ranges belong to day
        // 3, with two texts, and day 7, with three.
        Assert.Equal(ranges, draws.Ranges);
    }

    [Fact]
    public void Resuming_two_days_after_a_minimise_cancels_reminders_3_and_7_but_not_1_which_has_fired()
    {
        var provider = Open(new ScriptedRandom(0, 0, 0, 0));
        provider.Init();
        Assert.Equal([LocalNotificationCall.ClearAll], LocalNotifications.Received.Select(c => c.Kind));
        _host.Host.Pause();
        _host.Step();
        Assert.Equal([1, 3, 7], Scheduled());

        _clock.UtcNow = Start.AddDays(2);
        _host.Step();
        Assert.Equal([1], LocalNotifications.Shown.Select(n => n.Id));
        _host.Host.Resume();
        _host.Step();

        Assert.Equal([3, 7], Cancelled());
        // The resume comes 172800 seconds after the start, past 86400 but short of 259200 and
        // 604800. Reminders still ahead are cancelled and their due times set to 0; the fired one
        // keeps its due time.
        Assert.Equal((StartSeconds + 86400, 0L, 0L), (provider.day1timestamp, provider.day3timestamp, provider.day7timestamp));
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal([1], LocalNotifications.Shown.Select(n => n.Id));
        Assert.Contains("[LocalNotifications] cancelled id 3", _log.Messages(LogChannel.Log));
        Assert.Contains("[LocalNotifications] cancelled id 7", _log.Messages(LogChannel.Log));

        // A second resume in the same state cancels nothing more.
        _host.Host.Pause();
        // The pause before this has scheduled all three again, counted from day 2 and with minimum
        // draws because the script's four numbers are used up. The resume therefore finds all
        // three ahead and adds 1, 3 and 7 to the earlier 3 and 7.
        _host.Host.Resume();
        Assert.Equal([3, 7, 1, 3, 7], Cancelled());
    }

    [Fact]
    public void With_the_switch_off_at_start_pauses_and_resumes_do_nothing_and_switching_on_schedules_the_reminders_once()
    {
        var provider = Open(new ScriptedRandom(0, 0, 0, 0));
        // An unset switch counts as on, as the tests that schedule without writing it show. Off
        // has to be stored before Init, which settles whether the provider listens to pauses.
        _db.SetBool(SettingsType.NOTIFICATIONS_ENABLED, false, true);
        provider.Init();
        provider.RegisterNotificationService();
        _host.Host.Pause();
        _host.Host.Resume();
        _host.StepFrames(2);
        Assert.False(provider.IsListening);
        // The permission request is the only call: with the switch off, Init does not send the
        // ClearAll it sends otherwise.
        Assert.Equal([LocalNotificationCall.PermissionRequest], LocalNotifications.Received.Select(c => c.Kind));

        provider.ToggleNotifications(true);
        // The fallback is the opposite of the expected value, so a missing key would fail the
        // check instead of passing it.
        Assert.True(_db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, false));
        // Switching on does not make the provider listen in this run. A resume that was heard
        // would cancel the pending reminders, so the single set of ids and the empty cancel list
        // show that the switch itself scheduled them.
        _host.Host.Pause();
        _host.Host.Resume();
        _host.Host.Pause();
        _host.StepFrames(2);

        Assert.Equal([1, 3, 7], Scheduled());
        Assert.Empty(Cancelled());

        // Switching off cancels what is pending; the daily challenge's notification is left alone.
        provider.SetDailyLevelNotifications(30);
        provider.ToggleNotifications(false);
        Assert.Equal([1, 3, 7], Cancelled());
        Assert.False(_db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, true));
        // With the switch off a new daily time is neither scheduled nor noted: id 100 appears once
        // and the list still holds only 30.
        provider.SetDailyLevelNotifications(45);
        Assert.Equal([1, 3, 7, 100], Scheduled());
        Assert.Equal([30.0], provider.DailyLevelNotifications);
    }

    [Fact]
    public void The_daily_challenge_notification_is_scheduled_in_minutes_and_never_cancelled_with_the_reminders()
    {
        var provider = Open(new ScriptedRandom(0, 0, 0, 0));
        provider.Init();
        provider.SetDailyLevelNotifications(90);
        provider.SendDayNotifications();
        _host.Step();
        provider.CancelAll();
        _host.StepFrames(2);

        var daily = Calls(LocalNotificationCall.Schedule).Single(c => c.Notification!.Id == 100).Notification!;
        Assert.Equal(("Tumbra!", "New Levels are available", 90L * 60000), (daily.Title, daily.Text, daily.DelayMilliseconds!.Value));
        // 90 minutes are 5400 seconds.
        Assert.Equal(StartSeconds + 5400, provider.dailychallengestamp);
        Assert.Equal([1, 3, 7], Cancelled());
        // The provider's CancelAll cancels ids 1, 3 and 7 one by one. It must not send the
        // plug-in's own cancel-all, so that notification 100 stays pending.
        Assert.DoesNotContain(LocalNotifications.Received, c => c.Kind == LocalNotificationCall.CancelAll);
        Assert.Equal([100], LocalNotifications.Scheduled.Select(n => n.Id));
    }

    [Fact]
    public void The_end_of_the_service_keeps_the_due_times_and_the_next_start_cancels_what_is_still_pending()
    {
        var provider = Open(new ScriptedRandom(0, 0, 0, 0, 0, 0, 0, 0));
        provider.Init();
        // No pause comes before this: ending the service schedules the reminders and writes their
        // due times to the store, where the next run finds them.
        ServiceLocator.Instance.Destroy();
        Assert.Equal([1, 3, 7], Scheduled());
        Assert.Equal((StartSeconds + 86400, StartSeconds + 259200, StartSeconds + 604800), (_db.GetLong("n_day1timestamp", 0), _db.GetLong("n_day3timestamp", 0), _db.GetLong("n_day7timestamp", 0)));

        // Four days later, a new run: 1 and 3 have fired, 7 is cancelled.
        _host.Dispose();
        LocalNotifications.ResetForTests();
        LocalNotifications.Clock = () => _clock.UtcNow;
        _clock.UtcNow = Start.AddDays(4);
        NewHost();
        provider = Open(new ScriptedRandom(0, 0, 0, 0));
        provider.Init();

        Assert.Equal((StartSeconds + 86400, StartSeconds + 259200, 0L), (provider.day1timestamp, provider.day3timestamp, provider.day7timestamp));
        Assert.Equal([LocalNotificationCall.ClearAll, LocalNotificationCall.Cancel], LocalNotifications.Received.Select(c => c.Kind));
        Assert.Equal([7], Cancelled());
    }

    [Theory]
    [InlineData(32, false)]
    [InlineData(21, false)]
    [InlineData(33, true)]
    [InlineData(34, true)]
    public void The_permission_is_asked_for_from_level_33_on(int level, bool asked)
    {
        LocalNotifications.ApiLevel = level;
        // An empty script is enough, since asking for the permission draws no random numbers.
        Open(new ScriptedRandom()).RegisterNotificationService();
        _host.StepFrames(2);

        Assert.Equal(asked ? ["android.permission.POST_NOTIFICATIONS"] : [], Calls(LocalNotificationCall.PermissionRequest).Select(c => c.Text));
    }

    [Fact]
    public void Level_33_asks_at_every_start_until_the_player_says_do_not_ask_again_and_a_grant_asks_nothing_more()
    {
        LocalNotifications.ApiLevel = 33;
        var answers = new[] { PermissionAnswer.Denied, PermissionAnswer.Denied, PermissionAnswer.DeniedAndDontAskAgain };
        foreach (var answer in answers)
        {
            LocalNotifications.NextPermissionAnswer = answer;
            Restart().RegisterNotificationService();
            _host.StepFrames(2);
        }

        Restart().RegisterNotificationService();
        _host.StepFrames(2);
        Assert.Equal(3, Calls(LocalNotificationCall.PermissionRequest).Count());
        // A new store reads the file afresh, so the flag must have been written and not merely be
        // held in memory.
        Assert.True(new PreferenceStore(_host.Runtime.Preferences.FilePath).HasKey("ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN"), "the flag is on disk");

        // A device where the permission was granted is never asked.
        _db.Remove(NotificationProvider.ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN);
        LocalNotifications.Grant(NotificationProvider.ANDROID_POST_NOTIFICATION_PERMISSION);
        Restart().RegisterNotificationService();
        Assert.Equal(3, Calls(LocalNotificationCall.PermissionRequest).Count());
    }

    [Fact]
    public void An_api_level_that_cannot_be_read_is_logged_taken_as_older_and_asks_nothing()
    {
        // With no level set, reading it throws a NativeInteropException, which the provider
        // catches and logs as one error before it carries on without asking.
        LocalNotifications.ApiLevel = null;
        var provider = Open(new ScriptedRandom());
        provider.RegisterNotificationService();
        _host.StepFrames(2);

        Assert.Empty(Calls(LocalNotificationCall.PermissionRequest));
        var error = Assert.Single(_log.Messages(LogChannel.Error), m => m.Contains("API level", StringComparison.Ordinal));
        Assert.Contains("cannot be read (NativeInteropException)", error, StringComparison.Ordinal);
        Assert.Contains("[NotificationProvider]", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Setting_the_enabled_flag_logs_new_and_old_and_stores_a_change_as_the_switch()
    {
        var provider = Open(new ScriptedRandom());
        _db.SetBool(SettingsType.NOTIFICATIONS_ENABLED, false, true);
        provider.isEnabled = false;
        Assert.False(_db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, true));
        provider.isEnabled = true;
        provider.isEnabled = false;

        Assert.Equal(
            ["False False", "True False", "[NotificationProvider] Enabling notifications!", "False True", "[NotificationProvider] Disabling notifications!"],
            _log.Messages(LogChannel.Log).Where(m => !m.StartsWith("[LocalNotifications]", StringComparison.Ordinal) && !m.StartsWith("[Engine]", StringComparison.Ordinal)));
        Assert.False(_db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, true));
    }

    /// <summary>
    /// Clears the state that the static classes would otherwise carry from one test into the next;
    /// it runs both before and after each test.
    /// </summary>
    private static void Reset()
    {
        ServiceLocator.ResetForTests();
        SceneAttachment.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        Velmora.Framework.Core.PlatformUtils.Threading.ThreadDispatcher.ResetForTests();
        DateTimeUtils.ResetForTests();
        PlatformStandIns.Reset();
    }

    private void NewHost()
    {
        _host = new TestHost(_data.Path);

        // The broadcaster carries the engine's pauses to the life-cycle manager, as at start-up.
        AppLifeCycleManager.Initialize();
    }

    private NotificationProvider Restart()
    {
        ServiceLocator.Instance.Destroy();
        _host.Dispose();
        ServiceLocator.ResetForTests();
        SceneAttachment.ResetForTests();
        AppLifeCycleManager.ResetForTests();
        Velmora.Framework.Core.PlatformUtils.Threading.ThreadDispatcher.ResetForTests();
        NewHost();
        return Open(new ScriptedRandom(0, 0, 0, 0));
    }

    /// <summary>
    /// Loads just the store and the provider and leaves Init to the test, which can still write
    /// preferences first. Script the numbers in the order they are drawn: one or two for day 1,
    /// then one for day 3 and one for day 7.
    /// </summary>
    private NotificationProvider Open(ScriptedRandom random)
    {
        _db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        var provider = new NotificationProvider(new RandomSource(random));
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(NotificationProvider), provider),
        ]);
        return provider;
    }

    /// <summary>A generator that gives the scripted numbers in turn (then the minimum) and records every range asked for.</summary>
    private sealed class ScriptedRandom(params int[] values) : Random
    {
        private int _next;

        public List<(int Min, int Max)> Ranges { get; } = new();

        /// <summary>
        /// The check catches a script that does not fit the draws: a scripted 3 for the range (0,
        /// 3) fails, because 2 is the highest number a real generator could return.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Ranges.Add((minValue, maxValue));
            var value = _next < values.Length ? values[_next++] : minValue;
            Assert.InRange(value, minValue, maxValue - 1);
            return value;
        }
    }
}
