using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Framework.Core.Services.Base;

/// <summary>The game's reminder notifications.</summary>
// Stands in for the notification provider until "Shell: settings, credits, reminder notifications and retention"
// lands: its first calls do nothing, and the daily challenge's notification is only logged and kept in memory.
public sealed class NotificationProvider : AbstractService, IService
{
    private readonly List<double> _dailyLevelNotifications = new();

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>Listens for pauses and resumes; nothing to listen for yet.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
    }

    /// <summary>The daily-challenge notification times asked for in this run, in minutes from the time of asking, oldest first.</summary>
    public IReadOnlyList<double> DailyLevelNotifications => _dailyLevelNotifications;

    /// <summary>Would schedule the daily challenge's notification <paramref name="time"/> minutes from now; only logs and keeps the minutes for now.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void SetDailyLevelNotifications(double time)
    {
        _dailyLevelNotifications.Add(time);
        CustomLog.C_Debug_.Log("SetDailyLevelNotifications " + time.ToString(CultureInfo.InvariantCulture) + " minutes");
    }

    /// <summary>Asks for the notification permission where the platform wants it; this desktop never does.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void RegisterNotificationService()
    {
        CustomLog.C_Debug_.Log("RegisterNotificationService");
    }
}
