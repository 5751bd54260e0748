/*
 * Exercises the notification service against a recorded platform: most tests write a configuration
 * section into the context, load a real service through the service locator and call it. What
 * reached the platform is then read from LocalNotifications.Received, which lists the calls in
 * order, or from LocalNotifications.Scheduled after a step of the host. Failures and refusals are
 * checked through the log, since several of them never reach the caller as exceptions. The
 * context, the locator, the recorded calls and an environment variable are shared static state, so
 * a test that loads a second service has to reset the first two itself.
 */
using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Notifications;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Notifications;

public sealed class NotificationServiceTests : EngineFrameworkTest
{
    /// <summary>
    /// The class that new options get while the environment variable is unset. A test below
    /// compares it with the deployment settings, so the two have to change together.
    /// </summary>
    private const string ShippedActivity = "com.velmora.framework.player.VelmoraPlayerActivity";
    /// <summary>
    /// Matched as a part of the log message, so a prefix such as the level or channel does not
    /// matter.
    /// </summary>
    private const string NotReady = "NotificationService is not ready. Please check your configuration.";

    /// <summary>
    /// xUnit builds a new instance per test, so this runs after each one. The variable belongs to
    /// the whole process; passing null deletes it, and without that an override would leak into
    /// later tests that expect the shipped class.
    /// </summary>
    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(NotificationDeploymentSettings.DefaultActivityClassVariable, null);
        base.Dispose();
    }

    /// <summary>Writes "ctx/notification" with what is given (an empty section when nothing is) and loads the service.</summary>
    private static NotificationService Load(NotificationOptions? defaults = null, object? notifications = null, bool section = true, bool withDefaults = false)
    {
        // With section false nothing is written, and the defaults and notifications arguments are
        // ignored.
        if (section)
        {
            var builder = ContextBuilder.Create().BeginContext(NotificationServiceConsts.Context.Name);
            // A null stored under the key differs from a missing key. Missing, the service keeps
            // its built-in default options; stored as null, it has none. withDefaults is what lets
            // a test ask for the stored null.
            if (defaults != null || withDefaults)
            {
                builder.PutData(NotificationServiceConsts.Context.DefaultOptions, defaults, true);
            }

            if (notifications != null)
            {
                builder.PutData(NotificationServiceConsts.Context.Notifications, notifications, true);
            }
        }

        var service = new NotificationService();
        // Loading runs the service's start. An exception in it is logged and not thrown here, so
        // the instance is returned even when the locator did not register it; tests of a failed
        // start must ask the locator.
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(INotificationService), service)]);
        return service;
    }

    /// <summary>
    /// Filters by kind because an ActivityClass call may come before the schedule call.
    /// Assert.Single fails on none and on more than one, so this only suits tests with exactly one
    /// successful Notify.
    /// </summary>
    private LocalNotification OnlyScheduled()
    {
        var call = Assert.Single(LocalNotifications.Received, c => c.Kind == LocalNotificationCall.Schedule);
        return call.Notification!;
    }

    [Fact]
    public void Every_option_reaches_the_platform_field_by_field()
    {
        LogEverything();
        var service = Load();
        // The flags, interval and number differ from the defaults (autoCancel True, interval
        // Minute, number 0), so a field that was not passed on would show up as a mismatch.
        var options = new NotificationOptions("ic_stat", "ic_launcher", false, "chime", "New levels", [0, 300, 150], true, NotificationInterval.Day, 4, true,
            "#33AAFF", "daily", "a1", new Dictionary<string, string> { ["Name"] = "Ada" }, "com.example.GameActivity");
        service.Add(100, "Tumbra!", "Hi {name}, new levels", 60_000, null);

        service.Notify(100, options);

        var handed = OnlyScheduled();
        Assert.Equal((100, "Tumbra!", "Hi Ada, new levels", 60_000L, "ic_stat", "ic_launcher", "chime", "New levels"),
            (handed.Id, handed.Title, handed.Text, handed.DelayMilliseconds, handed.SmallIcon, handed.LargeIcon, handed.Sound, handed.Ticker));
        Assert.Equal([0L, 300L, 150L], handed.VibrationPattern);
        Assert.Equal((false, true, 86_400_000L, 4, true, "#33AAFF", "daily", "a1", "com.example.GameActivity", (NotificationDefaults?)null),
            (handed.AutoCancel, handed.Repeating, handed.RepeatIntervalMilliseconds, handed.Number, handed.AlertOnce, handed.Color, handed.Group, handed.SortKey,
                handed.ActivityClass, handed.Defaults));
        Assert.Equal("com.example.GameActivity", LocalNotifications.ActivityClass);
        // The activity class is set before the notification is scheduled, and this fixes that
        // order.
        Assert.Equal([LocalNotificationCall.ActivityClass, LocalNotificationCall.Schedule], LocalNotifications.Received.Select(c => c.Kind));
        Assert.Contains(Log.Entries, e => e.Message.Contains("[D]", StringComparison.Ordinal) && e.Message.Contains("Notifying notification with id: 100", StringComparison.Ordinal));

        // Received is filled as soon as the call is made, while Scheduled is read only after a
        // host step.
        Host.Step();
        Assert.Equal(100, Assert.Single(LocalNotifications.Scheduled).Id);
    }

    [Fact]
    public void The_default_options_hand_over_only_the_flags_the_platform_always_takes()
    {
        // An empty section leaves the built-in default options in place, so Notify finds options
        // although neither the definition nor the call gives any.
        var service = Load();
        service.Add(new NotificationData(1, "Tumbra!", "Come back", 0, null));

        // The default interval is Minute, so 60_000 is handed over even though Repeating is false.
        service.Notify(1, null);

        // Delay 0 sets no delay; number 0 is not handed over; absent texts and arrays are not set.
        Assert.Equal(new LocalNotification
        {
            Id = 1, Title = "Tumbra!", Text = "Come back", AutoCancel = true, Repeating = false, RepeatIntervalMilliseconds = 60_000, AlertOnce = false,
            ActivityClass = ShippedActivity,
        }, OnlyScheduled() with { VibrationPattern = null });
        // The comparison above overwrites the pattern with null, so only this line would catch one
        // that was handed over.
        Assert.Null(OnlyScheduled().VibrationPattern);
    }

    /// <summary>
    /// Replacement is one pass over the map. With A=1 then B={a}, "{a}{b}" becomes "1{b}" and then
    /// "1{a}", because A is already done. With B first, "{b}{a}" becomes "{a}{a}" and then "11".
    /// Only the key is lowered, not the body, so "{Name}" never matches.
    /// </summary>
    public static TheoryData<string, string, string> Placeholders => new()
    {
        // body, replacements ("key=value;..."), text handed over
        { "Hello {name}!", "Name=Ada", "Hello Ada!" },
        { "Hello {Name}!", "Name=Ada", "Hello {Name}!" },
        { "{name} and {name}", "NAME=Bo", "Bo and Bo" },
        { "{a}{b}", "A=1;B={a}", "1{a}" },
        { "{b}{a}", "B={a};A=1", "11" },
        { "No placeholder", "Name=Ada", "No placeholder" },
        { "Score {score}", "", "Score {score}" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void A_placeholder_is_the_key_in_lower_case_within_braces_replaced_in_the_maps_order(string body, string pairs, string expected)
    {
        // An empty string would split into one empty item with no p[1], hence the guard. The order
        // rows rely on Dictionary enumerating in insertion order, which it does in practice when
        // nothing has been removed.
        var map = pairs.Length == 0 ? new Dictionary<string, string>() : pairs.Split(';').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var service = Load();
        service.Add(1, "Title {name}", body, 0, new NotificationOptions(replacementParameters: map));

        service.Notify(1, null);

        Assert.Equal(expected, OnlyScheduled().Text);
        // Replacement applies to the body only; the title keeps its braces.
        Assert.Equal("Title {name}", OnlyScheduled().Title);
    }

    [Fact]
    public void Options_given_in_the_call_win_over_the_definitions_and_those_over_the_defaults()
    {
        var service = Load(new NotificationOptions(smallIcon: "from_defaults"));
        service.Add(1, "t", "b", 5, new NotificationOptions(smallIcon: "from_definition"));
        service.Add(2, "t", "b", 5, null);

        service.Notify(1, new NotificationOptions(smallIcon: "from_call"));
        service.Notify(1, null);
        service.Notify(2, null);
        service.Notify(2, new NotificationOptions(smallIcon: "from_call"));

        Assert.Equal(["from_call", "from_definition", "from_defaults", "from_call"],
            LocalNotifications.Received.Where(c => c.Kind == LocalNotificationCall.Schedule).Select(c => c.Notification!.SmallIcon));
        // Options passed to a call are used for that call only and do not overwrite the defaults.
        Assert.Equal("from_defaults", service.GetDefaultOptions()!.smallIcon);
    }

    [Fact]
    public void Remove_drops_the_definition_but_not_the_scheduled_notification_which_only_cancel_stops()
    {
        var service = Load();
        // Ten minutes of delay keep the notification pending during the host steps below.
        service.Add(3, "t", "b", 600_000, null);
        service.Notify(3, null);
        Host.Step();

        service.Remove(3);
        Host.Step();
        Assert.False(service.HasNotificationWithId(3));
        Assert.Equal(3, Assert.Single(LocalNotifications.Scheduled).Id);

        // Cancel works by id alone: the definition is already gone at this point.
        service.Cancel(3);
        Host.Step();
        Assert.Empty(LocalNotifications.Scheduled);

        service.Add(3, "t", "b", 0, null);
        service.Add(4, "t", "b", 0, null);
        service.RemoveAll();
        Assert.False(service.HasNotificationWithId(4));
        service.CancelAll();
        service.ClearAll();
        // Add, Remove and RemoveAll leave no entry here, so they change only the service's own
        // definitions.
        Assert.Equal([LocalNotificationCall.Schedule, LocalNotificationCall.Cancel, LocalNotificationCall.CancelAll, LocalNotificationCall.ClearAll],
            LocalNotifications.Received.Where(c => c.Kind != LocalNotificationCall.ActivityClass).Select(c => c.Kind));
    }

    /// <summary>
    /// A month counts as 30 days (30 × 86,400,000 = 2,592,000,000) and a year as 365. Both exceed
    /// the int range, so the values must stay long. The casts of 7 and -1 are legal C# for
    /// undefined members and must give 0, not an exception.
    /// </summary>
    public static TheoryData<NotificationInterval, long> Intervals => new()
    {
        { NotificationInterval.Minute, 60_000 },
        { NotificationInterval.Hour, 3_600_000 },
        { NotificationInterval.Day, 86_400_000 },
        { NotificationInterval.Month, 2_592_000_000 },
        { NotificationInterval.Year, 31_536_000_000 },
        { (NotificationInterval)7, 0 },
        { (NotificationInterval)(-1), 0 },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void The_repeat_interval_is_handed_over_in_milliseconds_and_an_unknown_one_as_0(NotificationInterval interval, long milliseconds)
    {
        var service = Load();
        service.Add(1, "t", "b", 0, null);

        service.Notify(1, new NotificationOptions(isRepeating: true, interval: interval));

        Assert.Equal((true, milliseconds), (OnlyScheduled().Repeating, OnlyScheduled().RepeatIntervalMilliseconds));
    }

    [Fact]
    public void Without_the_section_start_logs_one_fatal_line_and_every_call_then_logs_the_warning_and_does_nothing()
    {
        // Never loaded, so it is not ready either. Add and HasNotificationWithId log one warning
        // each, which gives the count of 2.
        var early = new NotificationService();
        early.Add(1, "t", "b", 0, null);
        Assert.False(early.HasNotificationWithId(1));
        Assert.Equal(2, Log.Entries.Count(e => e.Message.Contains(NotReady, StringComparison.Ordinal)));

        // Drops those two warnings so that the exact count further down covers only the loaded
        // service.
        Log.Clear();
        var service = Load(section: false);
        // A missing section does not stop registration: the service can be found but is not ready.
        // A start that throws, by contrast, leaves it unregistered.
        Assert.True(ServiceLocator.Instance.HasService<INotificationService>());
        Assert.False(service.IsReady);
        Assert.Single(Log.Entries, e => e.Message.Contains("[F]", StringComparison.Ordinal)
            && e.Message.Contains("Context does not have ctx/notification. So we won't be able to use NotificationService.", StringComparison.Ordinal));

        // The asserts inside the lambdas check what a refused call returns: null for the options
        // and false for the lookup.
        Action[] calls =
        [
            () => service.SetDefaultOptions(null), () => Assert.Null(service.GetDefaultOptions()), () => service.Add(1, "t", "b", 0, null),
            () => service.Add(new NotificationData(2, "t", "b", 0, null)), () => Assert.False(service.HasNotificationWithId(1)), () => service.Notify(1, null),
            () => service.Remove(1), service.RemoveAll, () => service.Cancel(1), service.CancelAll, service.ClearAll,
        ];
        foreach (var call in calls)
        {
            call();
        }

        // One warning for each entry in the array above, so adding a call there means raising this
        // number.
        Assert.Equal(11, Log.Entries.Count(e => e.Channel == LogChannel.Warning && e.Message.Contains(NotReady, StringComparison.Ordinal)));
        Host.Step();
        Assert.Empty(LocalNotifications.Received);
    }

    [Fact]
    public void The_section_preloads_the_definitions_in_order_and_replaces_the_default_options()
    {
        var defaults = new NotificationOptions(largeIcon: "big");
        var service = Load(defaults, new[] { new NotificationData(1, "a", "b", 0, null), new NotificationData(9, "c", "d", 10, null) });

        Assert.True(service.IsReady);
        Assert.True(service.HasNotificationWithId(1));
        Assert.True(service.HasNotificationWithId(9));
        // The service keeps the very instance from the section, not a copy.
        Assert.Same(defaults, service.GetDefaultOptions());
        // Definition 9 has no options of its own, so "big" can only come from the section's
        // defaults.
        service.Notify(9, null);
        Assert.Equal(("big", 10L), (OnlyScheduled().LargeIcon, OnlyScheduled().DelayMilliseconds));
    }

    [Fact]
    public void A_repeated_id_in_the_section_or_a_list_of_another_type_ends_start_and_leaves_the_service_unregistered()
    {
        // The second definition raises the duplicate error during start, and the locator turns it
        // into a log entry.
        Load(notifications: new[] { new NotificationData(1, "a", "b", 0, null), new NotificationData(1, "c", "d", 0, null) });
        Assert.False(ServiceLocator.Instance.HasService<INotificationService>());
        Assert.Contains(Log.Entries, e => e.Message.Contains("Notification Id is exists with given id: 1", StringComparison.Ordinal));

        // The first Load left its section in the context and its state in the locator; both are
        // cleared so the second Load starts afresh.
        ServiceLocator.ResetForTests();
        Velmora.Framework.Core.Context.Context.Destroy();
        // The items have the right type, but the container is a List where the service casts to
        // another type, so the cast fails instead of the list being converted.
        Load(notifications: new List<NotificationData> { new(1, "a", "b", 0, null) });
        Assert.False(ServiceLocator.Instance.HasService<INotificationService>());
        Assert.Contains(Log.Entries, e => e.Message.Contains(nameof(InvalidCastException), StringComparison.Ordinal));
    }

    [Fact]
    public void A_duplicate_add_and_a_notify_of_an_unknown_id_raise_with_their_messages()
    {
        var service = Load();
        service.Add(5, "t", "b", 0, null);

        // ThrowsAny accepts derived exception types, so the exact message is what is pinned here.
        // Both Add overloads must refuse a duplicate with the same text.
        Assert.Equal("Notification Id is exists with given id: 5", Assert.ThrowsAny<Exception>(() => service.Add(5, "t", "b", 0, null)).Message);
        Assert.Equal("Notification Id is exists with given id: 5", Assert.ThrowsAny<Exception>(() => service.Add(new NotificationData(5, "x", "y", 0, null))).Message);
        Assert.Equal("Notification Id is NOT added with given id: 6", Assert.ThrowsAny<Exception>(() => service.Notify(6, null)).Message);
        // A failed Notify stops before any platform call, including the one that sets the activity
        // class.
        Assert.Empty(LocalNotifications.Received);
    }

    [Fact]
    public void With_no_options_at_any_level_notify_is_logged_and_schedules_nothing()
    {
        var service = Load(withDefaults: true);
        Assert.Null(service.GetDefaultOptions());
        service.Add(1, "t", "b", 0, null);

        service.Notify(1, null);

        Assert.Empty(LocalNotifications.Received);
        Assert.Contains(Log.Entries, e => e.Message.Contains("[E]", StringComparison.Ordinal)
            && e.Message.Contains("Notification 1 has no options and there are no default options; it is not scheduled.", StringComparison.Ordinal));
        // The definition added earlier now works without being added again, because options are
        // looked up at Notify and not at Add.
        service.SetDefaultOptions(new NotificationOptions());
        service.Notify(1, null);
        Assert.Single(LocalNotifications.Received, c => c.Kind == LocalNotificationCall.Schedule);
    }

    [Fact]
    public void The_text_forms_of_a_definition_and_of_options_are_exact()
    {
        var options = new NotificationOptions("s", "l", true, "snd", "tick", [1, 2, 3], true, NotificationInterval.Month, 2, false, "#fff", "g", "k", null, "Act");
        var data = new NotificationData(7, "Title", "Body", 1500, options);

        // The replacement map does not appear in the text. Array items are joined with ", ", and
        // null members print as nothing.
        Assert.Equal("NotificationOptions(smallIcon: s, largeIcon: l, autoCancel: True, sound: snd, ticker: tick, vibratePattern: 1, 2, 3, isRepeating: True, " +
            "interval: Month, number: 2, alertOnce: False, color: #fff, group: g, sortKey: k, engineClass: Act)", options.ToString());
        Assert.Equal("NotificationData(id: 7, title: Title, body: Body, delay: 1500, options: " + options + ")", data.ToString());
        Assert.Equal("NotificationOptions(smallIcon: , largeIcon: , autoCancel: True, sound: , ticker: , vibratePattern: , isRepeating: False, interval: Minute, " +
            "number: 0, alertOnce: False, color: , group: , sortKey: , engineClass: " + ShippedActivity + ")", new NotificationOptions().ToString());
        Assert.Equal("NotificationData(id: -3, title: , body: , delay: 0, options: )", new NotificationData(-3, null, null, 0, null).ToString());
    }

    [Fact]
    public void A_clone_copies_every_field_and_shares_the_pattern_and_the_map()
    {
        var map = new Dictionary<string, string> { ["k"] = "v" };
        var options = new NotificationOptions("s", "l", false, "snd", "tick", [5], true, NotificationInterval.Year, 9, true, "c", "g", "k", map, "Act");

        var copy = options.Clone();

        Assert.NotSame(options, copy);
        // The text covers every member except the map, so comparing it checks the copied fields;
        // the map and the pattern are checked by reference below. Since they are shared, changing
        // their contents through one object shows in the other.
        Assert.Equal(options.ToString(), copy.ToString());
        Assert.Same(options.vibratePattern, copy.vibratePattern);
        Assert.Same(map, copy.replacementParameters);
        // New options without a class take the deployment default, so a clone that filled it in
        // again would turn this null into the shipped class.
        options.engineClass = null;
        Assert.Null(options.Clone().engineClass);
    }

    [Fact]
    public void The_default_activity_class_is_a_deployment_setting_that_its_variable_overrides()
    {
        Assert.Equal(ShippedActivity, DeploymentSettings.Load(Host.Runtime.Resources, NotificationDeploymentSettings.SettingsName).Get(NotificationDeploymentSettings.KeyDefaultActivityClass));
        Assert.Equal(ShippedActivity, new NotificationOptions().engineClass);
        Assert.Equal("Mine", new NotificationOptions(engineClass: "Mine").engineClass);

        // The variable is read when options are built, so a change takes effect on the next object
        // without a reload.
        System.Environment.SetEnvironmentVariable(NotificationDeploymentSettings.DefaultActivityClassVariable, "com.example.Other");
        Assert.Equal("com.example.Other", new NotificationOptions().engineClass);
        // A blank value still overrides: it gives null and does not fall back to the shipped
        // class. It stays set for the rest of the test, so the service's built-in defaults are
        // also created without a class.
        System.Environment.SetEnvironmentVariable(NotificationDeploymentSettings.DefaultActivityClassVariable, "  ");
        Assert.Null(new NotificationOptions().engineClass);

        // With no class the platform's own setting is left as it was.
        var service = Load();
        service.Add(1, "t", "b", 0, null);
        service.Notify(1, null);
        Assert.Null(LocalNotifications.ActivityClass);
        Assert.DoesNotContain(LocalNotifications.Received, c => c.Kind == LocalNotificationCall.ActivityClass);
    }

    [Fact]
    public void The_adapter_logs_each_cancel_and_clear_at_debug_and_hands_it_on()
    {
        LogEverything();
        var adapter = NotificationAdapterFactory.Create();
        Assert.IsType<AndroidNotificationAdapter>(adapter);

        adapter.Cancel(3);
        adapter.CancelAll();
        adapter.ClearAll();

        // Cuts each entry down to its message: find the adapter's tag, then the first "] " from
        // there, and skip those two characters. "AndroidNotificationAdapter] Clearing all
        // notifications." leaves "Clearing all notifications."
        Assert.Equal(["Cancelling notification with id: 3", "Cancelling all notifications.", "Clearing all notifications."],
            Log.Entries.Where(e => e.Message.Contains("[D]", StringComparison.Ordinal) && e.Message.Contains("AndroidNotificationAdapter]", StringComparison.Ordinal))
                .Select(e => e.Message[(e.Message.IndexOf("] ", e.Message.IndexOf("AndroidNotificationAdapter]", StringComparison.Ordinal), StringComparison.Ordinal) + 2)..]));
        Assert.Equal([3], LocalNotifications.Received.Where(c => c.Kind == LocalNotificationCall.Cancel).Select(c => c.Id!.Value));
        // The null-forgiving mark only silences the compiler; the null still reaches Add, which
        // must reject it with ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => new NotificationServiceInternal().Add(null!));
    }
}
