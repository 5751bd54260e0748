using Velmora.Framework.Core.Services.Base;

/// <summary>The game's reminder notifications.</summary>
// Stands in for the notification provider until "Shell: reminder notifications" lands: its first calls do nothing.
public sealed class NotificationProvider : AbstractService, IService
{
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
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
    }

    /// <summary>Asks for the notification permission where the platform wants it; this desktop never does.</summary>
    public void RegisterNotificationService()
    {
        CustomLog.C_Debug_.Log("RegisterNotificationService");
    }
}
