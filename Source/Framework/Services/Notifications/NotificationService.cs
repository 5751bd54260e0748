using Velmora.Framework.Core.Services.Base;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Notifications;

/// <summary>The framework's local notifications: definitions by id and default options, preloaded from "ctx/notification", scheduled through the platform.</summary>
/// <remarks>
/// Ready only once <see cref="Start"/> has read a present "ctx/notification" section; until then (and for good
/// without the section) every call logs one Warn line and does nothing. This game never creates it: its reminders
/// come from its own notification provider.
/// </remarks>
public class NotificationService : AbstractService, INotificationService
{
    private const string NotReadyMessage = "NotificationService is not ready. Please check your configuration.";

    private INotificationService? _notificationServiceInternal;

    /// <summary>True once the section was read; stays so for the run.</summary>
    public bool IsReady { get; internal set; }

    public virtual void Awake()
    {
        _notificationServiceInternal = new NotificationServiceInternal();
        _notificationServiceInternal.Awake();
    }

    /// <summary>Reads the section: default options, then the definitions in order (a repeated id raises and the service stays unregistered).</summary>
    public virtual void Start()
    {
        var context = VxContext.GetInstance();
        var name = NotificationServiceConsts.Context.Name;
        if (!context.HasContext(name))
        {
            logger.Fatal("Context does not have {0}. So we won't be able to use NotificationService.", name);
            return;
        }

        var inner = _notificationServiceInternal ?? throw new InvalidOperationException("NotificationService was started before it woke.");
        if (context.ContainsData(name, NotificationServiceConsts.Context.DefaultOptions))
        {
            inner.SetDefaultOptions((NotificationOptions?)context.GetData(name, NotificationServiceConsts.Context.DefaultOptions));
        }

        if (context.ContainsData(name, NotificationServiceConsts.Context.Notifications))
        {
            var definitions = (NotificationData[]?)context.GetData(name, NotificationServiceConsts.Context.Notifications);
            foreach (var definition in definitions ?? [])
            {
                inner.Add(definition);
            }
        }

        IsReady = true;
        inner.Start();
    }

    public virtual void Destroy() => _notificationServiceInternal?.Destroy();

    public virtual void SetDefaultOptions(NotificationOptions? options)
    {
        if (Ready())
        {
            _notificationServiceInternal!.SetDefaultOptions(options);
        }
    }

    public virtual NotificationOptions? GetDefaultOptions() => Ready() ? _notificationServiceInternal!.GetDefaultOptions() : null;

    public virtual void Add(int id, string? title, string? body, long delay, NotificationOptions? options)
    {
        if (Ready())
        {
            _notificationServiceInternal!.Add(id, title, body, delay, options);
        }
    }

    public virtual void Add(NotificationData data)
    {
        if (Ready())
        {
            _notificationServiceInternal!.Add(data);
        }
    }

    public virtual bool HasNotificationWithId(int id) => Ready() && _notificationServiceInternal!.HasNotificationWithId(id);

    public virtual void Notify(int id, NotificationOptions? options)
    {
        if (Ready())
        {
            _notificationServiceInternal!.Notify(id, options);
        }
    }

    public virtual void Remove(int id)
    {
        if (Ready())
        {
            _notificationServiceInternal!.Remove(id);
        }
    }

    public virtual void RemoveAll()
    {
        if (Ready())
        {
            _notificationServiceInternal!.RemoveAll();
        }
    }

    public virtual void Cancel(int id)
    {
        if (Ready())
        {
            _notificationServiceInternal!.Cancel(id);
        }
    }

    public virtual void CancelAll()
    {
        if (Ready())
        {
            _notificationServiceInternal!.CancelAll();
        }
    }

    public virtual void ClearAll()
    {
        if (Ready())
        {
            _notificationServiceInternal!.ClearAll();
        }
    }

    private bool Ready()
    {
        if (!IsReady)
        {
            logger.Warn(NotReadyMessage);
        }

        return IsReady;
    }
}
