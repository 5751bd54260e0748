using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Notifications;

/// <summary>What the framework asks of an application's notification provider: its on/off switch and the platform's permission request.</summary>
public interface INotification : IService
{
    /// <summary>Whether the application schedules notifications; setting it keeps the choice.</summary>
    bool isEnabled { get; set; }

    /// <summary>Asks the platform for the right to post notifications where the platform wants it asked.</summary>
    void RegisterNotificationService();
}
