using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>
/// The device's local notifications, as a desktop simulation: it schedules notifications by id, cancels one or all
/// of them, clears the shown ones, keeps the platform-wide activity class the notifications open, answers the
/// runtime permission request and tells the device's API level.
/// </summary>
/// <remarks>
/// <para>Every call is kept in <see cref="Received"/> at once, with every field it was handed. The platform answers
/// on a later frame, as the device does: a schedule, cancel or clear takes effect (and is written to the engine log
/// under "[LocalNotifications]") in the next frame, and a permission request is answered then. A scheduled
/// notification is shown once its delay has passed on <see cref="Clock"/>, and logged; a repeating one with an interval
/// stays scheduled for its next time. Nothing is shown on the desktop itself.</para>
/// <para>The API level is 33 unless the environment variable <see cref="ApiLevelVariable"/> or a test says otherwise; a
/// value that is not a number stands for a device whose level cannot be read. The permission request answers granted
/// unless <see cref="NextPermissionAnswer"/> says otherwise; what is granted is kept for the run only. Main thread
/// only.</para>
/// </remarks>
// Stands in for the device's local-notification plug-in until an Android build lands.
public static class LocalNotifications
{
    /// <summary>The API level of a device that asks for the notification permission (Android 13).</summary>
    public const int DefaultApiLevel = 33;

    /// <summary>Environment variable with the API level to simulate, read once per run.</summary>
    public const string ApiLevelVariable = "TUMBRA_ANDROID_API_LEVEL";

    private const string Tag = "[LocalNotifications] ";

    private static readonly List<LocalNotificationCall> s_received = new();
    private static readonly List<(long Frame, Action Apply)> s_later = new();
    private static readonly List<(LocalNotification Notification, DateTime Due)> s_scheduled = new();
    private static readonly List<LocalNotification> s_shown = new();
    private static readonly HashSet<string> s_granted = new(StringComparer.Ordinal);
    private static string? s_activityClass;
    private static bool s_apiLevelKnown;
    private static int? s_apiLevel;

    /// <summary>Every call received so far, oldest first, as it was made.</summary>
    public static IReadOnlyList<LocalNotificationCall> Received => s_received.ToArray();

    /// <summary>The notifications waiting to be shown, in the order they were scheduled.</summary>
    public static IReadOnlyList<LocalNotification> Scheduled => s_scheduled.Select(s => s.Notification).ToArray();

    /// <summary>The notifications on show (one per id), in the order they were shown.</summary>
    public static IReadOnlyList<LocalNotification> Shown => s_shown.ToArray();

    /// <summary>The time a notification's delay runs on (UTC); the machine's clock unless a test sets another.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>The activity class every notification opens; a setting of the platform as a whole. Null until set.</summary>
    public static string? ActivityClass => s_activityClass;

    /// <summary>How the player answers the next permission requests; granted unless a test says otherwise.</summary>
    public static PermissionAnswer NextPermissionAnswer { get; set; } = PermissionAnswer.Granted;

    /// <summary>The simulated device's API level; null for one whose level cannot be read.</summary>
    public static int? ApiLevel
    {
        get
        {
            if (!s_apiLevelKnown)
            {
                s_apiLevel = ApiLevelFromEnvironment();
                s_apiLevelKnown = true;
            }

            return s_apiLevel;
        }

        set
        {
            s_apiLevel = value;
            s_apiLevelKnown = true;
        }
    }

    /// <summary>The device's API level, as the build's version class tells it.</summary>
    /// <exception cref="NativeInteropException">The level cannot be read on this device.</exception>
    public static int ReadApiLevel() =>
        ApiLevel ?? throw new NativeInteropException("android.os.Build$VERSION.SDK_INT cannot be read on this device.");

    /// <summary>Sets the activity class all notifications open, at once.</summary>
    public static void SetActivityClass(string? className)
    {
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.ActivityClass, Text: className));
        s_activityClass = className;
        EngineLog.Log(Tag + "activity class set to " + (className ?? "none"));
    }

    /// <summary>Schedules the notification; one already scheduled under its id is replaced. Takes effect in the next frame.</summary>
    public static void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var handed = notification with { ActivityClass = s_activityClass, VibrationPattern = notification.VibrationPattern?.ToArray() };
        var due = After(Clock(), Math.Max(0, handed.DelayMilliseconds ?? 0));
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.Schedule, handed));
        Later(() =>
        {
            var replaced = s_scheduled.RemoveAll(s => s.Notification.Id == handed.Id) > 0;
            s_scheduled.Add((handed, due));
            EngineLog.Log(Tag + "scheduled " + handed.Describe() + (replaced ? " (replacing the one scheduled under its id)" : string.Empty));
        });
    }

    /// <summary>Cancels the notification of the id, scheduled or shown. Takes effect in the next frame.</summary>
    public static void Cancel(int id)
    {
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.Cancel, Id: id));
        Later(() =>
        {
            var count = s_scheduled.RemoveAll(s => s.Notification.Id == id) + s_shown.RemoveAll(n => n.Id == id);
            EngineLog.Log(Tag + "cancelled id " + id.ToString(CultureInfo.InvariantCulture) + (count == 0 ? " (none was scheduled or shown)" : string.Empty));
        });
    }

    /// <summary>Cancels every scheduled notification. Takes effect in the next frame.</summary>
    public static void CancelAll()
    {
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.CancelAll));
        Later(() =>
        {
            var count = s_scheduled.Count;
            s_scheduled.Clear();
            EngineLog.Log(Tag + "cancelled all: " + count.ToString(CultureInfo.InvariantCulture) + " scheduled");
        });
    }

    /// <summary>Removes every shown notification. Takes effect in the next frame.</summary>
    public static void ClearAll()
    {
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.ClearAll));
        Later(() =>
        {
            var count = s_shown.Count;
            s_shown.Clear();
            EngineLog.Log(Tag + "cleared all: " + count.ToString(CultureInfo.InvariantCulture) + " shown");
        });
    }

    /// <summary>Whether the permission has been granted in this run.</summary>
    public static bool IsPermissionGranted(string permission) => s_granted.Contains(permission);

    /// <summary>Marks the permission as granted, as on a device where the player granted it earlier.</summary>
    public static void Grant(string permission) => s_granted.Add(permission);

    /// <summary>Asks the player for the permission; the answer (<see cref="NextPermissionAnswer"/>) comes in the next frame.</summary>
    public static void RequestPermission(string permission, PermissionCallbacks? callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        s_received.Add(new LocalNotificationCall(LocalNotificationCall.PermissionRequest, Text: permission));
        var answer = NextPermissionAnswer;
        Later(() =>
        {
            if (answer == PermissionAnswer.Granted)
            {
                s_granted.Add(permission);
            }

            EngineLog.Log(Tag + "permission " + permission + " requested: " + answer);
            callbacks?.Answer(answer, permission);
        });
    }

    /// <summary>One frame (main thread): what was asked in earlier frames takes effect, then notifications whose time has come are shown.</summary>
    internal static void Tick(EngineRuntime runtime)
    {
        var frame = runtime.Clock.FrameCount;
        var ready = s_later.Where(l => l.Frame < frame).ToArray();
        s_later.RemoveAll(l => l.Frame < frame);
        foreach (var (_, apply) in ready)
        {
            try
            {
                apply();
            }
            catch (Exception e)
            {
                // A caller's callback that throws must not swallow the answers after it.
                EngineLog.Error(Tag + "a callback failed: " + e.Message);
                EngineLog.Exception(e);
            }
        }

        ShowDue();
    }

    /// <summary>A fresh platform: nothing received, scheduled or shown, no activity class, nothing granted, the API level read again.</summary>
    internal static void ResetForTests() => ResetProcessState();

    /// <inheritdoc cref="ResetForTests"/>
    internal static void ResetProcessState()
    {
        s_received.Clear();
        s_later.Clear();
        s_scheduled.Clear();
        s_shown.Clear();
        s_granted.Clear();
        s_activityClass = null;
        s_apiLevelKnown = false;
        s_apiLevel = null;
        NextPermissionAnswer = PermissionAnswer.Granted;
        Clock = () => DateTime.UtcNow;
    }

    private static void Later(Action apply)
    {
        if (!EngineRuntime.HasCurrent)
        {
            // No frame will come: the call is kept in Received and has no effect, as on a device that is off.
            return;
        }

        s_later.Add((EngineRuntime.Current.Clock.FrameCount, apply));
        LocalNotificationsDriver.Ensure();
    }

    private static void ShowDue()
    {
        if (s_scheduled.Count == 0)
        {
            return;
        }

        var now = Clock();
        for (var i = 0; i < s_scheduled.Count; i++)
        {
            var (notification, due) = s_scheduled[i];
            if (due > now)
            {
                continue;
            }

            s_shown.RemoveAll(n => n.Id == notification.Id);
            s_shown.Add(notification);
            EngineLog.Log(Tag + "shown id " + notification.Id.ToString(CultureInfo.InvariantCulture) + ": \"" + notification.Title + "\" / \"" + notification.Text + "\"");
            var interval = notification.RepeatIntervalMilliseconds ?? 0;
            if (notification.Repeating == true && interval > 0)
            {
                // Once per frame at most, however long the clock jumped: the next time after now.
                var missed = Math.Floor((now - due).TotalMilliseconds / interval) + 1;
                s_scheduled[i] = (notification, After(due, missed * interval));
            }
            else
            {
                s_scheduled.RemoveAt(i);
                i--;
            }
        }
    }

    /// <summary>The time so many milliseconds later; a delay beyond the calendar's end is never reached.</summary>
    private static DateTime After(DateTime time, double milliseconds) =>
        milliseconds >= (DateTime.MaxValue - time).TotalMilliseconds ? DateTime.MaxValue : time.AddMilliseconds(milliseconds);

    private static int? ApiLevelFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(ApiLevelVariable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultApiLevel;
        }

        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : null;
    }
}
