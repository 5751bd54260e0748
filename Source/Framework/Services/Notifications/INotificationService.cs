using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Notifications;

/// <summary>A table of notification definitions by id, default options, and scheduling, cancelling and clearing through the platform.</summary>
public interface INotificationService : IService
{
    void SetDefaultOptions(NotificationOptions? options);

    NotificationOptions? GetDefaultOptions();

    /// <summary>Adds a definition; an id already in the table raises.</summary>
    void Add(int id, string? title, string? body, long delay, NotificationOptions? options);

    /// <summary>Adds a definition; an id already in the table raises.</summary>
    void Add(NotificationData data);

    bool HasNotificationWithId(int id);

    /// <summary>Schedules the definition with these options, else its own, else the defaults; an id not in the table raises.</summary>
    void Notify(int id, NotificationOptions? options);

    /// <summary>Drops the definition; a notification already scheduled stays scheduled.</summary>
    void Remove(int id);

    void RemoveAll();

    void Cancel(int id);

    void CancelAll();

    void ClearAll();
}
