namespace Velmora.Framework.Services.Notifications;

/// <summary>The platform side of the notification service: schedule one notification, cancel one or all, clear the shown ones.</summary>
public interface INotificationAdapter
{
    void Notify(NotificationData data, NotificationOptions options);

    void Cancel(int id);

    void CancelAll();

    void ClearAll();
}
