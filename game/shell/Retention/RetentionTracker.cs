using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;

/// <summary>Reports, once per installation each, that the player came back one, seven and thirty days after installing.</summary>
/// <remarks>
/// <para>It keeps the install time and the time the application last went away, each as the JSON text of a UTC
/// date-time. A return at least <see cref="MinimumSecondsAway"/> after going away sends the event of every tracked
/// day reached and not yet sent, in day order; days are whole 86,400-second periods since the install time. The
/// pause time is removed by every return that finds one.</para>
/// <para>Both times are read through the framework's guarded read: a text that does not parse is logged by its key,
/// kept aside and counts as absent. A damaged install time is so replaced by the current time when the tracker is
/// built; a damaged pause time runs no step. Times come from the framework's clock. Main thread only.</para>
/// </remarks>
public sealed class RetentionTracker
{
    /// <summary>The days reported, tested in this order.</summary>
    public static readonly int[] TRACKED_DAYS = [1, 7, 30];

    public const string InstallDateKey = "install_date_key";

    public const string PauseDateKey = "pause_date_key";

    /// <summary>How long the application must have been away for a return to count.</summary>
    public const double MinimumSecondsAway = 300;

    public const double SecondsPerDay = 86400;

    private const string Tag = "[RETEN] ";

    private readonly IPersistencyService persistence;
    private readonly IAnalyticsService analytics;

    public RetentionTracker(IPersistencyService persistance, IAnalyticsService analytics)
    {
        persistence = persistance ?? throw new ArgumentNullException(nameof(persistance));
        this.analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        if (ReadInstallDate() == null)
        {
            var now = Json.Serialize(DateTimeUtils.UtcNow);
            EngineLog.Log(Tag + now);
            WriteInstallDate(now);
        }
    }

    /// <summary>The application goes away: the time is kept.</summary>
    public void OnPause()
    {
        EngineLog.Log(Tag + "OnPause");
        WritePauseDate();
    }

    /// <summary>The application is back: after long enough away, the retention step; the pause time is removed either way.</summary>
    public void OnResume()
    {
        EngineLog.Log(Tag + "OnResume");
        var paused = ReadPauseDate();
        if (paused == null)
        {
            return;
        }

        EngineLog.Log(Tag + "HasValue");
        if (HasSecondsPassed(paused.Value, DateTimeUtils.UtcNow, MinimumSecondsAway))
        {
            RunRetentionStep();
        }

        DeletePauseDate();
    }

    /// <summary>Whether at least <paramref name="seconds"/> lie between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static bool HasSecondsPassed(DateTime from, DateTime to, double seconds) => (to - from).TotalSeconds >= seconds;

    public static string GetPersistanceKeyForDay(int day) => "retention_day_" + day.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_key";

    public static string GetEventNameForDay(int day) => "Day_" + day.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_Retention";

    private void RunRetentionStep()
    {
        var installed = ReadInstallDate();
        if (installed == null)
        {
            return;
        }

        var now = DateTimeUtils.UtcNow;
        foreach (var day in TRACKED_DAYS)
        {
            if (HasSecondsPassed(installed.Value, now, day * SecondsPerDay) && !HasSentEventForDay(day))
            {
                SendDayRetentionEvent(day);
                SaveDayEventSentKey(day);
                EngineLog.Log(Tag + "DAY " + day.ToString(System.Globalization.CultureInfo.InvariantCulture) + "!!");
            }
        }
    }

    private DateTime? ReadInstallDate() => ReadTime(InstallDateKey);

    private DateTime? ReadPauseDate() => ReadTime(PauseDateKey);

    private void WriteInstallDate(string json) => persistence.SetString(InstallDateKey, json, true);

    private void WritePauseDate() => persistence.SetString(PauseDateKey, Json.Serialize(DateTimeUtils.UtcNow), true);

    private void DeletePauseDate() => persistence.Remove(PauseDateKey);

    private bool HasSentEventForDay(int day) => persistence.GetBool(GetPersistanceKeyForDay(day), false);

    private void SendDayRetentionEvent(int day) => analytics.TrackEvent(GetEventNameForDay(day), null);

    private void SaveDayEventSentKey(int day) => persistence.SetBool(GetPersistanceKeyForDay(day), true, true);

    private DateTime? ReadTime(string key) => StoredRecordReader.Read(persistence, key, ParseTime)?.Value;

    // The JSON string of a date-time; one with an offset is turned to UTC, one without is taken as UTC.
    private static StoredTime ParseTime(string text)
    {
        var time = Json.Deserialize<DateTime>(text);
        return new StoredTime(time.Kind switch
        {
            DateTimeKind.Utc => time,
            DateTimeKind.Local => time.ToUniversalTime(),
            _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        });
    }

    private sealed record StoredTime(DateTime Value);
}
