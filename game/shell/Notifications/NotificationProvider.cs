using System.Runtime.CompilerServices;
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
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void Init()
    {
        CustomLog.C_Debug_.Log("Init");
    }

    /// <summary>Asks for the notification permission where the platform wants it; this desktop never does.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its own class, not the caller, names the debug line
    public void RegisterNotificationService()
    {
        CustomLog.C_Debug_.Log("RegisterNotificationService");
    }
}
