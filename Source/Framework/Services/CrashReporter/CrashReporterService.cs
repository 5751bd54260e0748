/*
 * Puts crash reporting behind one framework service that holds a single adapter. Awake reads the
 * adapter name and options from the context and builds the adapter; Start, which has to come after
 * it, initializes that adapter and hands over the user id. Later calls go straight to the adapter,
 * and its readiness events come back through OnAdapterInitializedHandler to the service's own
 * listeners.
 */
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.User;
using Consts = Velmora.Framework.Services.CrashReporter.CrashReporterServiceConsts;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>The framework's one entry for crash and error reports: picks its adapter from the start-up configuration and forwards to it.</summary>
/// <remarks>
/// Without an adapter (an adapter name it does not know) every operation does nothing and it reports not ready.
/// What an adapter raises from a forwarded call goes on to the caller unchanged.
/// </remarks>
public class CrashReporterService : AbstractService, ICrashReporterService
{
    private ICrashReporterAdapter? _adapter;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    public CrashReporterService()
        : base(new CrashReporterContextDef())
    {
    }

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    public void Awake()
    {
        // A second Awake keeps the first adapter, along with its state and its one event
        // subscription.
        if (_adapter != null)
        {
            logger.Warn("CrashReporter already initialized.");
            return;
        }

        var context = Context.GetInstance();
        var adapterName = context.GetData(Consts.Context.Name, Consts.Context.KeyAdapter);
        var options = context.GetData(Consts.Context.Name, Consts.Context.KeyAdapterOptions);
        // Options of another type become null in the casts below, which the multi and Firebase
        // constructors refuse with an exception that leaves Awake. An unknown name is only logged
        // and leaves the adapter null.
        switch (adapterName)
        {
            case Consts.AdapterNames.MultiAdapter:
                _adapter = new CrashReporterMultiAdapter((options as CrashReporterMultiAdapterOptions)!);
                break;
            case Consts.AdapterNames.Firebase:
                _adapter = new CrashReporterFirebaseAdapter((options as CrashReporterFirebaseAdapterOptions)!);
                break;
            case Consts.AdapterNames.Bugsnag:
                _adapter = new CrashReporterBugsnagAdapter((options as CrashReporterBugsnagAdapterOptions)!);
                break;
            default:
                logger.Warn("Unsupported Crash Reporter adapter. CrashReporter library cannot be used for this build.");
                break;
        }

        if (_adapter == null)
        {
            logger.Error("CrashReporter initialization result in error.");
            return;
        }

        // Hooked up before Start calls Initialize, since an adapter may raise its readiness during
        // that call.
        _adapter.OnAdapterInitialized += OnAdapterInitializedHandler;
        logger.Debug("CrashReporter initialized successfully");
    }

    public void Start()
    {
        _adapter?.Initialize();
        // The adapter may still be connecting here: the Firebase one keeps the id and sends it
        // once ready. Without a user service or an id, an empty string is handed over.
        SetUserId(_userService?.GetUserId() ?? string.Empty);
    }

    public void Destroy()
    {
    }

    public void SetUserId(string userId) => _adapter?.SetUserId(userId);

    public void AddMetadata(string key, IReadOnlyDictionary<string, string> value) => _adapter?.AddMetadata(key, value);

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback) => _adapter?.AddMetadata(key, metadataCallback);

    public void RemoveMetadata(string key) => _adapter?.RemoveMetadata(key);

    public void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata = null, string? contextName = null) =>
        _adapter?.RecordException(e, metadata, contextName);

    public void RecordLog(string message) => _adapter?.RecordLog(message);

    public void SetKxId(string kxid) => _adapter?.SetKxId(kxid);

    public bool IsInitialized() => _adapter?.IsInitialized() ?? false;

    /// <summary>
    /// Looks at one adapter alone: with a ready Firebase child and a pending Bugsnag child under
    /// the multi adapter, this is true for the Firebase type while the overload without a type
    /// gives false.
    /// </summary>
    public bool IsInitialized<T>()
        where T : class, ICrashReporterAdapter => _adapter?.GetAdapter<T>()?.IsInitialized() ?? false;

    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => _adapter?.GetAdapter<T>();

    private void OnAdapterInitializedHandler(object? sender, CrashReporterAdapterInitializedEventArgs args)
    {
        if (sender is not ICrashReporterAdapter)
        {
            return;
        }

        // The adapter stays the sender, so listeners can tell which child became ready.
        OnAdapterInitialized?.Invoke(sender, args);
    }
}
