using System.Globalization;
using System.Runtime.CompilerServices;
using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Notifications;

/// <summary>The game's local notifications: the one-, three- and seven-day reminders, the daily challenge's notification, the player's switch and the posting permission.</summary>
/// <remarks>
/// <para>Every pause (while the switch is on) schedules the three reminders afresh under their fixed ids; every resume
/// cancels those whose time has not come and re-arms the daily challenge's notification. With the switch off at
/// <see cref="Init"/> no pause listener is registered for the run, so pauses and resumes do nothing then, even after
/// the player switches notifications on; switching on schedules the reminders once at that moment.</para>
/// <para>Due times are whole Unix seconds (0: none pending), kept with flush when the service ends, so that the next
/// start can cancel what is still pending. "Now" is the framework's clock (<see cref="DateTimeUtils.Provider"/>) in
/// the device's zone; texts are drawn from the provider's own random source. Main thread only.</para>
/// </remarks>
public sealed class NotificationProvider : AbstractService, INotification
{
    public const int ID_1D_NOTIFICATION = 1;
    public const int ID_3D_NOTIFICATION = 3;
    public const int ID_7D_NOTIFICATION = 7;
    public const int DAILY_CHALLENGE_NOTIFICATION = 100;

    public const double d1NotificationMinutes = 1440.0;
    public const double d3NotificationMinutes = 4320.0;
    public const double d7NotificationMinutes = 10080.0;

    public const int ANDROID_13_API_LEVEL = 33;
    public const string ANDROID_POST_NOTIFICATION_PERMISSION = "android.permission.POST_NOTIFICATIONS";
    public const string ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN = "ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN";

    /// <summary>The title of every notification.</summary>
    public const string Title = "Tumbra!";

    /// <summary>The one-day reminder's other text, followed by the NORMAL best.</summary>
    public const string BeatYourScore = "Beat your score ";

    /// <summary>The daily challenge's text.</summary>
    public const string DailyChallengeText = "New Levels are available";

    public const string LargeIcon = "ic_launcher";
    public const string SmallIcon = "ic_stat_white_icon";

    public const string Day1TimestampKey = "n_day1timestamp";
    public const string Day3TimestampKey = "n_day3timestamp";
    public const string Day7TimestampKey = "n_day7timestamp";

    public static readonly IReadOnlyList<string> day1Strings = ["You haven't played Tumbra! today", "Tumbra! it like yesterday", "Play Tumbra! Now!"];
    public static readonly IReadOnlyList<string> day3Strings = ["It's been a while :(", "It has been 3 days since you played Tumbra!"];
    public static readonly IReadOnlyList<string> day7Strings = ["It has been a long time since you played Tumbra!", "A week has past since you last played Tumbra!", "Someone somewhere achieved more score than you"];

    private readonly RandomSource _random;
    private readonly List<double> _dailyLevelNotifications = new();
    private bool _isEnabled;
    private bool _listening;

    /// <summary>Due times of the pending notifications, Unix seconds; 0 when none is pending.</summary>
    public long day1timestamp;
    public long day3timestamp;
    public long day7timestamp;
    public long dailychallengestamp;

    public NotificationProvider()
        : this(new RandomSource())
    {
    }

    /// <summary>A provider drawing its texts from <paramref name="random"/> (tests give a scripted one).</summary>
    internal NotificationProvider(RandomSource random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>The minutes of every daily-challenge notification scheduled in this run, oldest first.</summary>
    public IReadOnlyList<double> DailyLevelNotifications => _dailyLevelNotifications;

    /// <summary>Whether the pause listener is registered (only when the switch was on at <see cref="Init"/>).</summary>
    public bool IsListening => _listening;

    /// <summary>The provider's own flag; setting a new value logs it and stores it as the player's switch. Nothing in the game uses it.</summary>
    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            EngineLog.Log(value + " " + _isEnabled);
            if (value == _isEnabled)
            {
                return;
            }

            EngineLog.Log(value ? "[NotificationProvider] Enabling notifications!" : "[NotificationProvider] Disabling notifications!");
            _isEnabled = value;
            GameServices.GetDB().SetBool(SettingsType.NOTIFICATIONS_ENABLED, value, true);
        }
    }

    /// <summary>The player's switch (on when nothing is stored).</summary>
    public static bool SettingOn => GameServices.GetDB().GetBool(SettingsType.NOTIFICATIONS_ENABLED, true);

    public void Awake()
    {
    }

    public void Start()
    {
    }

    /// <summary>The end of the service: the reminders scheduled afresh (while the switch is on) and the due times kept.</summary>
    public void Destroy()
    {
        if (_listening && EngineRuntime.HasCurrent)
        {
            SceneAttachment.RemovePauseListener(OnPause);
            _listening = false;
        }

        if (!ServiceLocator.Instance.HasService<Velmora.Framework.Services.Persistence.IPersistencyService>())
        {
            return;
        }

        CancelAll();
        SendDayNotifications();
        var db = GameServices.GetDB();
        db.SetLong(Day1TimestampKey, day1timestamp, true);
        db.SetLong(Day3TimestampKey, day3timestamp, true);
        db.SetLong(Day7TimestampKey, day7timestamp, true);
    }

    /// <summary>Start-up's first call: with the switch on, the stored due times, a clean slate on the platform and the pause listener.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
        if (!SettingOn)
        {
            return;
        }

        var db = GameServices.GetDB();
        day1timestamp = db.GetLong(Day1TimestampKey, 0);
        day3timestamp = db.GetLong(Day3TimestampKey, 0);
        day7timestamp = db.GetLong(Day7TimestampKey, 0);
        LocalNotifications.ClearAll();
        CancelAll();
        SceneAttachment.AddPauseListener(OnPause);
        _listening = true;
    }

    /// <summary>On a device that wants it (API level 33 and later), asks for the right to post notifications until the player refuses it for good.</summary>
    /// <remarks>A level that cannot be read is logged and taken as an older device: nothing is asked, and start-up goes on.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void RegisterNotificationService()
    {
        CustomLog.C_Debug_.Log("RegisterNotificationService");
        int level;
        try
        {
            level = LocalNotifications.ReadApiLevel();
        }
        catch (Exception e)
        {
            logger.Error("The device's API level cannot be read ({0}); it is taken as below {1} and the notification permission is not asked for.", e.GetType().Name, ANDROID_13_API_LEVEL);
            return;
        }

        if (level < ANDROID_13_API_LEVEL)
        {
            return;
        }

        if (GameServices.GetDB().GetBool(ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN, false))
        {
            return;
        }

        if (LocalNotifications.IsPermissionGranted(ANDROID_POST_NOTIFICATION_PERMISSION))
        {
            return;
        }

        var callbacks = new PermissionCallbacks();
        callbacks.PermissionDeniedAndDontAskAgain += permission =>
        {
            if (permission != ANDROID_POST_NOTIFICATION_PERMISSION)
            {
                return;
            }

            logger.Debug("Android Permission denied and do not ask again.");
            var db = GameServices.GetDB();
            db.SetBool(ANDROID_PERMISSION_DENIED_AND_DO_NOT_ASK_AGAIN, true, false);
            db.PersistData();
        };
        callbacks.PermissionDenied += permission =>
        {
            if (permission == ANDROID_POST_NOTIFICATION_PERMISSION)
            {
                logger.Debug("Android Permission denied. Will be asking on next session.");
            }
        };
        callbacks.PermissionGranted += permission =>
        {
            if (permission == ANDROID_POST_NOTIFICATION_PERMISSION)
            {
                logger.Debug("Android Permission granted.");
            }
        };
        LocalNotifications.RequestPermission(ANDROID_POST_NOTIFICATION_PERMISSION, callbacks);
    }

    /// <summary>The settings screen's switch: stored; off cancels the pending reminders, on schedules them at once and re-arms the daily challenge's.</summary>
    public void ToggleNotifications(bool val)
    {
        GameServices.GetDB().SetBool(SettingsType.NOTIFICATIONS_ENABLED, val, true);
        if (!val)
        {
            CancelAll();
            return;
        }

        SendDayNotifications();
        RevokeDaily();
    }

    /// <summary>Schedules the daily challenge's notification <paramref name="time"/> minutes from now, while the switch is on.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void SetDailyLevelNotifications(double time)
    {
        CustomLog.C_Debug_.Log("SetDailyLevelNotifications " + time.ToString(CultureInfo.InvariantCulture) + " minutes");
        if (!SettingOn)
        {
            return;
        }

        _dailyLevelNotifications.Add(time);
        var now = LocalNow();
        var target = now.AddMinutes(time);
        dailychallengestamp = Util.GetTimestampFromDateTime(target);
        Schedule(now, target, DailyChallengeText, DAILY_CHALLENGE_NOTIFICATION);
    }

    /// <summary>The application's pause listener: true schedules the reminders (switch on); false, or a pause with the switch off, cancels them.</summary>
    public void OnPause(bool pauseStatus)
    {
        var on = SettingOn;
        if (pauseStatus && on)
        {
            SendDayNotifications();
            return;
        }

        CancelAll();
        if (on)
        {
            RevokeDaily();
        }
    }

    /// <summary>Schedules the one-, three- and seven-day reminders, in this order, while the switch is on.</summary>
    public void SendDayNotifications()
    {
        if (!SettingOn)
        {
            return;
        }

        // One case in four: the player's best instead of one of the three texts.
        var a = _random.Range(0, day1Strings.Count + 1);
        var text1 = a == day1Strings.Count
            ? BeatYourScore + GameServices.GetDB().GetInt(GameConfig.HIGH_SCORE_KEY, 0).ToString(CultureInfo.InvariantCulture)
            : day1Strings[_random.Range(0, day1Strings.Count)];
        // One "now" for the three, so each delay is its reminder's minutes exactly.
        var now = LocalNow();
        var target1 = now.AddMinutes(d1NotificationMinutes);
        day1timestamp = Util.GetTimestampFromDateTime(target1);
        Schedule(now, target1, text1, ID_1D_NOTIFICATION);

        var text3 = day3Strings[_random.Range(0, day3Strings.Count)];
        var target3 = now.AddMinutes(d3NotificationMinutes);
        day3timestamp = Util.GetTimestampFromDateTime(target3);
        Schedule(now, target3, text3, ID_3D_NOTIFICATION);

        var text7 = day7Strings[_random.Range(0, day7Strings.Count)];
        var target7 = now.AddMinutes(d7NotificationMinutes);
        day7timestamp = Util.GetTimestampFromDateTime(target7);
        Schedule(now, target7, text7, ID_7D_NOTIFICATION);
    }

    /// <summary>Cancels the reminders 1, 3 and 7 whose time has not come; the daily challenge's is never cancelled here.</summary>
    public void CancelAll()
    {
        var now = Util.GetTime();
        if (now < day1timestamp)
        {
            LocalNotifications.Cancel(ID_1D_NOTIFICATION);
            day1timestamp = 0;
        }

        if (now < day3timestamp)
        {
            LocalNotifications.Cancel(ID_3D_NOTIFICATION);
            day3timestamp = 0;
        }

        if (now < day7timestamp)
        {
            LocalNotifications.Cancel(ID_7D_NOTIFICATION);
            day7timestamp = 0;
        }
    }

    /// <summary>Schedules the reminders as <see cref="SendDayNotifications"/> does; nothing calls it.</summary>
    public void SetNotifications() => SendDayNotifications();

    /// <summary>Does nothing; nothing calls it.</summary>
    public void ClearBadge()
    {
    }

    private static void RevokeDaily()
    {
        if (ServiceLocator.Instance.HasService<DailyChallengeManager>())
        {
            GameServices.GetDailyChallengeManager().RevokeDailyNotification();
        }
    }

    // The device's wall-clock time now, from the framework's clock.
    private static DateTime LocalNow() =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTimeUtils.UtcNow, DateTimeUtils.LocalZone), DateTimeKind.Unspecified);

    private static void Schedule(DateTime now, DateTime target, string text, int id)
    {
        var notification = new LocalNotificationBuilder(id, Title, text)
            .SetDefaults(NotificationDefaults.All)
            .SetAlertOnce(true)
            .SetAutoCancel(true)
            .SetDelay(target - now)
            .SetTicker(text)
            .SetLargeIcon(LargeIcon)
            .SetSmallIcon(SmallIcon)
            .Build();
        LocalNotifications.Schedule(notification);
    }
}
