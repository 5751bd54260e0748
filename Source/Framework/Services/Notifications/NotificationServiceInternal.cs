using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Notifications;

/// <summary>The notification service's working part: the table of definitions, the default options and the platform adapter.</summary>
/// <remarks>The table lives in memory only; scheduled notifications belong to the platform, which keeps them whatever becomes of the table.</remarks>
public sealed class NotificationServiceInternal : INotificationService
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(NotificationServiceInternal));
    private readonly Dictionary<int, NotificationData> _notificationDataDict = new();
    private readonly INotificationAdapter _notificationAdapter;
    private NotificationOptions? _defaultOptions;

    /// <summary>Absent options become the default options; an absent adapter is the platform's.</summary>
    public NotificationServiceInternal(NotificationOptions? options = null, INotificationAdapter? adapter = null)
    {
        _notificationAdapter = adapter ?? NotificationAdapterFactory.Create() ?? throw new ArgumentNullException(nameof(adapter));
        _defaultOptions = options ?? new NotificationOptions();
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void SetDefaultOptions(NotificationOptions? options) => _defaultOptions = options;

    public NotificationOptions? GetDefaultOptions() => _defaultOptions;

    public void Add(int id, string? title, string? body, long delay, NotificationOptions? options)
    {
        ThrowIfTaken(id);
        _notificationDataDict[id] = new NotificationData(id, title, body, delay, options);
    }

    public void Add(NotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ThrowIfTaken(data.Id);
        _notificationDataDict[data.Id] = data;
    }

    public bool HasNotificationWithId(int id) => _notificationDataDict.ContainsKey(id);

    public void Notify(int id, NotificationOptions? options)
    {
        if (!_notificationDataDict.TryGetValue(id, out var data))
        {
            throw new KeyNotFoundException("Notification Id is NOT added with given id: " + id);
        }

        var chosen = options ?? data.options ?? _defaultOptions;
        if (chosen == null)
        {
            // Only after the defaults were replaced by none: there is nothing to show the notification with.
            _logger.Error("Notification {0} has no options and there are no default options; it is not scheduled.", id);
            return;
        }

        _notificationAdapter.Notify(data, chosen);
    }

    public void Remove(int id) => _notificationDataDict.Remove(id);

    public void RemoveAll() => _notificationDataDict.Clear();

    public void Cancel(int id) => _notificationAdapter.Cancel(id);

    public void CancelAll() => _notificationAdapter.CancelAll();

    public void ClearAll() => _notificationAdapter.ClearAll();

    private void ThrowIfTaken(int id)
    {
        if (_notificationDataDict.ContainsKey(id))
        {
            throw new ArgumentException("Notification Id is exists with given id: " + id);
        }
    }
}
