using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.DevicePlugins;

public sealed class LocalNotificationsStandInTests : IDisposable
{
    private const string Permission = "android.permission.POST_NOTIFICATIONS";

    private readonly LogCapture _log = new();
    private readonly TestHost _host;
    /// <summary>
    /// The lambda given to Clock reads this field at each call, so assigning it is enough to move
    /// time. Nothing reacts until the next Step.
    /// </summary>
    private DateTime _now = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public LocalNotificationsStandInTests()
    {
        PlatformStandIns.Reset();
        System.Environment.SetEnvironmentVariable(LocalNotifications.ApiLevelVariable, null);
        _host = new TestHost();
        LocalNotifications.Clock = () => _now;
    }

    public void Dispose()
    {
        // The variable belongs to the whole process; left set, it would give later tests the wrong
        // API level.
        System.Environment.SetEnvironmentVariable(LocalNotifications.ApiLevelVariable, null);
        PlatformStandIns.Reset();
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Asks the log afresh at each use, so an assertion after a Step also sees the lines which that
    /// Step wrote.
    /// </summary>
    private IEnumerable<string> Lines => _log.Messages(LogChannel.Log).Where(m => m.StartsWith("[LocalNotifications] ", StringComparison.Ordinal));

    private static LocalNotification Reminder(int id, long delayMs) =>
        new LocalNotificationBuilder(id, "Tumbra!", "Play now").SetDelay(delayMs).Build();

    [Fact]
    public void Every_field_handed_over_is_kept_as_it_was_and_fields_never_set_stay_unset()
    {
        long[] pattern = [0, 250, 100];
        // Set once, ahead of both schedules; each notification then carries it, even the one that
        // sets nothing itself.
        LocalNotifications.SetActivityClass("com.example.Player");
        var full = new LocalNotificationBuilder(7, "Title", "Text")
            .SetDelay(TimeSpan.FromMinutes(1440)).SetSmallIcon("ic_small").SetLargeIcon("ic_large").SetSound("ping").SetTicker("tick")
            .SetVibrationPattern(pattern).SetDefaults(NotificationDefaults.All).SetAutoCancel(true).SetRepeating(false).SetRepeatInterval(60_000)
            .SetNumber(3).SetAlertOnce(true).SetColor("#FF8800").SetGroup("reminders").SetSortKey("b").Build();
        // Changed after Build, so the pattern checked below is right only if the values were
        // copied by then.
        pattern[1] = 999;

        LocalNotifications.Schedule(full);
        LocalNotifications.Schedule(new LocalNotificationBuilder(8, null, null).Build());

        var received = LocalNotifications.Received;
        Assert.Equal([LocalNotificationCall.ActivityClass, LocalNotificationCall.Schedule, LocalNotificationCall.Schedule], received.Select(c => c.Kind));
        var kept = received[1].Notification!;
        // The delay is handed over as a time span and kept in milliseconds: 1440 minutes times
        // 60,000 is 86,400,000.
        Assert.Equal((7, "Title", "Text", 86_400_000L, "ic_small", "ic_large", "ping", "tick"),
            (kept.Id, kept.Title, kept.Text, kept.DelayMilliseconds, kept.SmallIcon, kept.LargeIcon, kept.Sound, kept.Ticker));
        Assert.Equal([0L, 250L, 100L], kept.VibrationPattern);
        Assert.Equal((NotificationDefaults.All, true, false, 60_000L, 3, true, "#FF8800", "reminders", "b", "com.example.Player"),
            (kept.Defaults, kept.AutoCancel, kept.Repeating, kept.RepeatIntervalMilliseconds, kept.Number, kept.AlertOnce, kept.Color, kept.Group, kept.SortKey,
                kept.ActivityClass));
        // Compared as a whole with a notification that has only an id and the activity class, so a
        // default filled in for some other field would make this fail.
        Assert.Equal(new LocalNotification { Id = 8, ActivityClass = "com.example.Player" }, received[2].Notification);
        Assert.Equal(7, (int)NotificationDefaults.All);
    }

    [Fact]
    public void A_schedule_takes_effect_and_is_logged_in_the_next_frame_and_is_shown_once_its_delay_has_passed()
    {
        LocalNotifications.Schedule(Reminder(1, 5_000));
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Empty(Lines);

        _host.Step();
        Assert.Equal(1, Assert.Single(LocalNotifications.Scheduled).Id);
        Assert.Equal("[LocalNotifications] scheduled id 1 \"Tumbra!\" / \"Play now\", delay ms 5000", Assert.Single(Lines));

        // 4,999 ms is one short of the delay. The next millisecond makes it exactly 5,000, which
        // already counts as due.
        _now = _now.AddMilliseconds(4_999);
        _host.Step();
        Assert.Empty(LocalNotifications.Shown);
        _now = _now.AddMilliseconds(1);
        _host.Step();
        Assert.Equal(1, Assert.Single(LocalNotifications.Shown).Id);
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Contains("[LocalNotifications] shown id 1: \"Tumbra!\" / \"Play now\"", Lines);
    }

    [Fact]
    public void Scheduling_an_id_again_replaces_it_and_a_call_made_inside_a_frame_waits_for_the_next_one()
    {
        LocalNotifications.Schedule(Reminder(1, 1_000));
        _host.Step();
        // The behaviour makes its call in the middle of a frame's update. If that took effect at
        // once, the text would already be "Again" after the first Step below.
        var behaviour = new SceneObject("caller").AddBehaviour<CallInUpdate>();
        behaviour.Call = () => LocalNotifications.Schedule(new LocalNotificationBuilder(1, "Tumbra!", "Again").SetDelay(9_000).Build());

        _host.Step();
        Assert.Equal("Play now", Assert.Single(LocalNotifications.Scheduled).Text);
        _host.Step();

        Assert.Equal("Again", Assert.Single(LocalNotifications.Scheduled).Text);
        Assert.Contains(Lines, l => l.EndsWith("(replacing the one scheduled under its id)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the given action once from inside a frame's update, then drops it so that later frames
    /// do not repeat the call.
    /// </summary>
    private sealed class CallInUpdate : Behaviour
    {
        public Action? Call { get; set; }

        protected override void OnUpdate()
        {
            Call?.Invoke();
            Call = null;
        }
    }

    [Fact]
    public void Cancel_removes_one_id_scheduled_or_shown_cancel_all_the_scheduled_and_clear_all_the_shown()
    {
        LocalNotifications.Schedule(Reminder(1, 0));
        LocalNotifications.Schedule(Reminder(3, 60_000));
        LocalNotifications.Schedule(Reminder(7, 120_000));
        // Two steps leave room for the schedules to be applied and for id 1, whose delay is 0, to
        // be shown.
        _host.Step();
        _host.Step();
        Assert.Equal([1], LocalNotifications.Shown.Select(n => n.Id));

        LocalNotifications.Cancel(3);
        // An id that is neither scheduled nor shown is no error; the call is only logged as having
        // found nothing.
        LocalNotifications.Cancel(42);
        _host.Step();
        Assert.Equal([7], LocalNotifications.Scheduled.Select(n => n.Id));
        Assert.Contains("[LocalNotifications] cancelled id 42 (none was scheduled or shown)", Lines);

        // Only id 7 is still scheduled. Id 1 has been shown, so it stays until ClearAll.
        LocalNotifications.CancelAll();
        _host.Step();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal([1], LocalNotifications.Shown.Select(n => n.Id));

        LocalNotifications.ClearAll();
        _host.Step();
        Assert.Empty(LocalNotifications.Shown);
        // Lines about scheduling and showing are left out by looking for "scheduled id" and "shown
        // id", which keeps "cancelled all: 1 scheduled" and "cleared all: 1 shown" in the list.
        Assert.Equal(["cancelled id 3", "cancelled id 42 (none was scheduled or shown)", "cancelled all: 1 scheduled", "cleared all: 1 shown"],
            Lines.Where(l => !l.Contains("scheduled id", StringComparison.Ordinal) && !l.Contains("shown id", StringComparison.Ordinal))
                .Select(l => l["[LocalNotifications] ".Length..]));
        // The first three calls received are the schedules, so Skip(3) begins at the cancels.
        // Index 4 is the cancel of 42, kept although it matched nothing.
        Assert.Equal([LocalNotificationCall.Cancel, LocalNotificationCall.Cancel, LocalNotificationCall.CancelAll, LocalNotificationCall.ClearAll],
            LocalNotifications.Received.Skip(3).Select(c => c.Kind));
        Assert.Equal(42, LocalNotifications.Received[4].Id);
    }

    [Fact]
    public void A_repeating_notification_with_an_interval_stays_scheduled_for_its_next_time_and_an_endless_delay_never_comes()
    {
        // Id 5 repeats every minute after its first second. Id 6 has an interval but repeating is
        // off, so it is shown once and is gone. Id 9 has the largest possible delay, which must
        // not overflow into a time already past.
        LocalNotifications.Schedule(new LocalNotificationBuilder(5, "t", "x").SetDelay(1_000).SetRepeating(true).SetRepeatInterval(60_000).Build());
        LocalNotifications.Schedule(new LocalNotificationBuilder(6, "t", "x").SetRepeating(false).SetRepeatInterval(60_000).Build());
        LocalNotifications.Schedule(new LocalNotificationBuilder(9, "t", "x").SetDelay(long.MaxValue).Build());
        _host.Step();

        _now = _now.AddSeconds(1);
        _host.Step();
        Assert.Equal([5, 6], LocalNotifications.Shown.Select(n => n.Id).Order());
        Assert.Equal([5, 9], LocalNotifications.Scheduled.Select(n => n.Id));

        // A long absence shows it once, for its latest time.
        _now = _now.AddMinutes(10).AddSeconds(30);
        // Id 5 was first due at 12:00:01 and then once a minute. It is now 12:10:31, so the missed
        // times up to 12:10:01 give a single showing, and the second Step adds none. The next time
        // is 12:11:01: nothing comes at 12:11:00, and the third showing comes one second later.
        _host.Step();
        _host.Step();
        Assert.Equal(2, Lines.Count(l => l.StartsWith("[LocalNotifications] shown id 5", StringComparison.Ordinal)));
        _now = _now.AddSeconds(29);
        _host.Step();
        Assert.Equal(2, Lines.Count(l => l.StartsWith("[LocalNotifications] shown id 5", StringComparison.Ordinal)));
        _now = _now.AddSeconds(1);
        _host.Step();
        Assert.Equal(3, Lines.Count(l => l.StartsWith("[LocalNotifications] shown id 5", StringComparison.Ordinal)));
        Assert.DoesNotContain(Lines, l => l.StartsWith("[LocalNotifications] shown id 9", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, "granted", true)]
    [InlineData(PermissionAnswer.Denied, "denied", false)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain, "never", false)]
    public void A_permission_request_is_answered_in_the_next_frame_as_set_and_granted_unless_told_otherwise(PermissionAnswer answer, string expected, bool granted)
    {
        // Granted is not scripted: that case leaves the setting alone and so checks the default
        // answer.
        if (answer != PermissionAnswer.Granted)
        {
            LocalNotifications.NextPermissionAnswer = answer;
        }

        var heard = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += p => heard.Add("granted " + p);
        callbacks.PermissionDenied += p => heard.Add("denied " + p);
        callbacks.PermissionDeniedAndDontAskAgain += p => heard.Add("never " + p);
        Assert.False(LocalNotifications.IsPermissionGranted(Permission));

        LocalNotifications.RequestPermission(Permission, callbacks);
        Assert.Empty(heard);
        _host.Step();

        // A single entry shows that only the event matching the answer was raised, and only once.
        Assert.Equal([expected + " " + Permission], heard);
        Assert.Equal(granted, LocalNotifications.IsPermissionGranted(Permission));
        // The requested permission is recorded in the Text of the received call.
        Assert.Equal(Permission, Assert.Single(LocalNotifications.Received).Text);
        Assert.Contains("[LocalNotifications] permission " + Permission + " requested: " + answer, Lines);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_answers_after_it_still_come()
    {
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += _ => throw new InvalidOperationException("the caller broke");
        LocalNotifications.RequestPermission(Permission, callbacks);
        // Queued behind the request whose callback throws, and expected to be applied in the same
        // frame.
        LocalNotifications.Schedule(Reminder(1, 1_000));

        _host.Step();

        Assert.Single(LocalNotifications.Scheduled);
        Assert.Contains(_log.Entries, e => e.Channel == LogChannel.Error && e.Message.Contains("a callback failed: the caller broke", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, 33)]
    [InlineData("32", 32)]
    [InlineData(" 34 ", 34)]
    [InlineData("", 33)]
    public void The_api_level_is_33_unless_the_environment_says_otherwise(string? variable, int expected)
    {
        System.Environment.SetEnvironmentVariable(LocalNotifications.ApiLevelVariable, variable);
        PlatformStandIns.Reset();

        Assert.Equal(expected, LocalNotifications.ReadApiLevel());
        LocalNotifications.ApiLevel = 30;
        Assert.Equal(30, LocalNotifications.ReadApiLevel());
    }

    [Fact]
    public void A_level_that_is_not_a_number_cannot_be_read_as_on_a_device_whose_bridge_fails()
    {
        System.Environment.SetEnvironmentVariable(LocalNotifications.ApiLevelVariable, "tiramisu");
        PlatformStandIns.Reset();

        // Text that is not a number gives null instead of falling back to 33, and reading a null
        // level throws.
        Assert.Null(LocalNotifications.ApiLevel);
        Assert.Throws<NativeInteropException>(() => LocalNotifications.ReadApiLevel());
        // Assigning null brings about the same failure without the environment variable.
        LocalNotifications.ApiLevel = null;
        Assert.Throws<NativeInteropException>(() => LocalNotifications.ReadApiLevel());
    }
}
