using Tumbra.Engine;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Buffers;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Environment = Velmora.Framework.Services.Analytics.SDK.Enums.Environment;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The analytics SDK instance behind the <see cref="VqA"/> facade: sessions, the built-in records and the buffer.</summary>
/// <remarks>
/// <para>Construction opens (or continues) a session, queues the install record once per installation and a login
/// with its "post_login" record at every start. Pause closes the session and resume opens one, which tracks a login
/// when it is a new index; quit closes it and writes the store. Pause and quit arrive through the life-cycle
/// manager only, ahead of every other ordered subscriber.</para>
/// <para>A record made while no session is open (paused, or after quit) carries the last session's index and
/// length. After <see cref="DestroyAnalyticsData"/> the instance does nothing and writes nothing for the rest of
/// the run. Main thread only; tracking calls from other threads are moved to the main thread.</para>
/// </remarks>
public class VqAnalytics
{
    /// <summary>The store file's name.</summary>
    public const string Filename = "velmor_analytics_store";

    /// <summary>The event buffer file's name.</summary>
    public const string BufferFilename = "velmor_analytics_buffer";

    /// <summary>Store key that is "True" once the install record has been queued.</summary>
    public const string IsInstallSent = "installSent";

    /// <summary>The scene object that hosts the upload routines.</summary>
    public const string SceneObjectName = "_velmor_analytics";

    /// <summary>The event name of attribution-id records.</summary>
    internal const string EventIdMapping = "id_mapping";

    internal const string PostLoginEventName = "post_login";

    /// <summary>The field of attribution-id records that carries the attribution id when no provider has named its own.</summary>
    public const string DefaultAttributionIdField = "adid";

    // Every file the SDK (or an older or other buffer kind) may leave in the data folder, removed by the data deletion.
    private static readonly string[] OwnFiles =
    [
        "/" + Filename,
        "/" + Filename + ".signature",
        "/" + Filename + ".tmp",
        "/" + BufferFilename,
    ];

    private static readonly string[] FilesWhenPresent =
    [
        "/" + Filename + ".db",
        "/" + BufferFilename + ".db",

        // A transaction cut short leaves the journal; beside a new database of the same name it would be rolled into it.
        "/" + BufferFilename + ".db-journal",
        "/" + BufferFilename + ".unreadable",
        "/" + Filename + ".signature.tmp",
        "/" + BufferFilename + ".tmp",
    ];

    private static DictionaryFile? s_storage;
    private static string? _attributionIdField;

    private ISceneAdapter? _adapter;
    private SceneObject? _object;
    private IBuffer? _buffer;
    private VqAConfig _config = null!;
    private Session? _session;
    private long _lastIndex;
    private bool _isPaused;
    private long _lastSessionIndex;
    private long _lastSessionTime;
    private bool _analyticsDataDestroyed;
    private readonly Logger _logger;
    private readonly IPALXCoreComplianceService? _coreComplianceService;
    private IHttpAdapter? _httpAdapter;
    private AnalyticsEventLifeCycleSubscriber? _appLifeCycleAnalyticsEventSubscriber;
    private readonly ThreadDispatcher _dispatcher;

    public VqAnalytics(VqAConfig config)
        : this(config, null, null)
    {
    }

    public VqAnalytics(VqAConfig config, ISceneAdapter? sceneAdapter, IHttpAdapter? httpAdapter)
    {
        ArgumentNullException.ThrowIfNull(config);
        _lastIndex = -1;
        _logger = Logger.Factory.Create(typeof(VqAnalytics));
        _dispatcher = ThreadDispatcher.GlobalInstance;
        try
        {
            if (ServiceLocator.Instance.HasService<IPALXCoreComplianceService>())
            {
                _coreComplianceService = ServiceLocator.Instance.GetService<IPALXCoreComplianceService>();
            }
        }
        catch (Exception)
        {
            // The post-login record then goes without "idfa_authorized".
            _coreComplianceService = null;
        }

        if (_analyticsDataDestroyed)
        {
            return;
        }

        _config = config;
        _logger.Info("Initializing Velmor Analytics in DEBUG mode.");
        WarnWhenNoCollector();
        InitAdapters(sceneAdapter, httpAdapter);
        InitBuffer();
        InitSession();
        if (!storage.HasKey(IsInstallSent))
        {
            TrackInstall();
        }

        TrackLogin();
    }

    public event Action? OnSessionEnding;

    public event Action? OnSessionEnded;

    public event Action? OnSessionCreated;

    public VqAConfig Config => _config;

    /// <summary>The SDK's signed store file, opened on first use and shared by every instance of the process.</summary>
    internal static DictionaryFile storage => s_storage ??= new DictionaryFile(Filename, null, null);

    /// <summary>The buffer in use, for tests.</summary>
    internal IBuffer? Buffer => _buffer;

    /// <summary>The uploader in use, for tests.</summary>
    internal IHttpAdapter? Uploader => _httpAdapter;

    /// <summary>The life-cycle subscriber, for tests.</summary>
    internal AnalyticsEventLifeCycleSubscriber? LifeCycleSubscriber => _appLifeCycleAnalyticsEventSubscriber;

    internal bool IsDestroyed => _analyticsDataDestroyed;

    /// <summary>True for an Event-type record whose "ev" detail is "id_mapping"; such records go to the collector's "/id-mapping".</summary>
    public static bool IsAttributionEvent(Event? record) =>
        record != null
        && record.e == "c"
        && record.d != null
        && record.d.TryGetValue("ev", out var name)
        && name == EventIdMapping;

    /// <summary>Sets the payload key of the attribution id once; a second call keeps the first.</summary>
    public static void SetAttributionIdField(string field)
    {
        if (_attributionIdField != null)
        {
            Logger.Factory.Create(typeof(VqAnalytics)).Warn("Attribution Id Field cannot be sending twice.");
            return;
        }

        Logger.Factory.Create(typeof(VqAnalytics)).Debug("Attribution ID Field changed to '{0}'", field);
        _attributionIdField = field;
    }

    public static string GetAttributionIdField() => _attributionIdField ?? DefaultAttributionIdField;

    public void TrackEvent(string? eventName, Dictionary<string, string>? parameters)
    {
        if (OffMainThread("TrackEvent", () => TrackEvent(eventName, parameters)) || _analyticsDataDestroyed)
        {
            return;
        }

        _logger.Info("Tracking Event.");
        Queue(Create(EventType.Event, Copy(parameters), eventName, 0));
    }

    public void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
        if (OffMainThread("TrackRevenue", () => TrackRevenue(amount, parameters)) || _analyticsDataDestroyed)
        {
            return;
        }

        _logger.Info("Tracking Revenue.");
        Queue(Create(EventType.Revenue, Copy(parameters), null, amount));
    }

    public Event? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters)
    {
        if (_analyticsDataDestroyed)
        {
            return null;
        }

        _logger.Info("Creating Server Revenue Event.");
        return Create(EventType.ServerRevenue, Copy(parameters), null, amount);
    }

    /// <summary>Queues the "id_mapping" record of the attribution id; the user id is the configuration's in every record anyway.</summary>
    public void TrackAttribution(string? attributionId, string? idfa, string? userId, string? idfv)
    {
        if (OffMainThread("TrackAttribution", () => TrackAttribution(attributionId, idfa, userId, idfv)) || _analyticsDataDestroyed)
        {
            return;
        }

        _logger.Info("Tracking Attribution.");
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [GetAttributionIdField()] = attributionId,
            ["idfa"] = idfa,
            ["idfv"] = idfv,
            ["platform"] = PlatformName(),
            ["attr_platform"] = string.Empty,
        };
        Queue(Create(EventType.Event, payload, EventIdMapping, 0));
    }

    /// <summary>Takes a new advertising id and tracks the post-login record again, when it replaces a known, different one.</summary>
    public void ProcessNewIDFA(string? idfa)
    {
        if (_analyticsDataDestroyed)
        {
            return;
        }

        if (!string.IsNullOrEmpty(idfa) && _config.IDFA != null && _config.IDFA != idfa)
        {
            _logger.Info("Processing IDFA changes...");
            _config.IDFA = idfa;
            TrackPostLogin();
            return;
        }

        _logger.Warn("New IDFA is not valid so cannot be processed.");
    }

    public bool HasPendingEvents() => !_analyticsDataDestroyed && (_buffer?.HasPendingEvents() ?? false);

    /// <summary>
    /// Deletes the SDK's files and leaves it inert: the buffer is discarded first, so no answer still on its way
    /// writes a file again; then the session closes and the SDK stops; then the files go. A failed deletion is
    /// logged and leaves the SDK working.
    /// </summary>
    public void DestroyAnalyticsData()
    {
        if (_analyticsDataDestroyed)
        {
            return;
        }

        _logger.Warn("Analytics data will be destroyed");
        try
        {
            _buffer?.Discard();
            Terminate();
            var folder = PathProvider.persistentDataPath;
            foreach (var name in OwnFiles)
            {
                System.IO.File.Delete(folder + name);
            }

            foreach (var name in FilesWhenPresent)
            {
                if (System.IO.File.Exists(folder + name))
                {
                    System.IO.File.Delete(folder + name);
                }
            }

            _analyticsDataDestroyed = true;
        }
        catch (Exception e)
        {
            _logger.Error("An error occured while deleting analytics data", e);
        }
    }

    public long GetSessionIndex()
    {
        if (_session != null)
        {
            _lastSessionIndex = _session.GetIndex();
        }

        return _lastSessionIndex;
    }

    public long GetSessionTime()
    {
        if (_session != null)
        {
            _lastSessionTime = _session.GetSessionTime();
        }

        return _lastSessionTime;
    }

    /// <summary>Handles a pause (true) or a resume (false) once per change.</summary>
    internal void OnPause(bool paused)
    {
        if (_analyticsDataDestroyed || paused == _isPaused)
        {
            return;
        }

        if (paused)
        {
            CloseSession();
        }
        else
        {
            InitSession();
        }

        _isPaused = paused;
    }

    /// <summary>On quit: the session ends, the store is written and the scene object goes.</summary>
    internal void Terminate()
    {
        CloseSession();
        if (!_analyticsDataDestroyed)
        {
            // Once the data is deleted a write would only put the store back.
            storage.Write();
        }

        _buffer?.DestroyBuffer();
        if (_analyticsDataDestroyed)
        {
            return;
        }

        _logger.Info("Destroying scene adapter.");
        _adapter?.RemoveListeners();
        if (_appLifeCycleAnalyticsEventSubscriber != null)
        {
            AppLifeCycleManager.UnregisterSortedEventSubscriber(_appLifeCycleAnalyticsEventSubscriber);
        }

        if (_object != null)
        {
            SceneObject.Destroy(_object);
            _object = null;
        }
    }

    /// <summary>Lets go of the life-cycle manager and ends a buffer worker without a write, as the end of a process would.</summary>
    internal void DetachForTests()
    {
        // A worker thread would outlive the forgotten instance and keep the test process running.
        (_buffer as IThreadedBuffer)?.StopWorker();
        if (_appLifeCycleAnalyticsEventSubscriber != null)
        {
            AppLifeCycleManager.UnregisterSortedEventSubscriber(_appLifeCycleAnalyticsEventSubscriber);
        }
    }

    internal static void ResetForTests()
    {
        s_storage = null;
        _attributionIdField = null;
    }

    internal static void ResetAttributionIdFieldForTests() => _attributionIdField = null;

    private static Dictionary<string, string?> Copy(Dictionary<string, string>? parameters)
    {
        var copy = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                copy[key] = value;
            }
        }

        return copy;
    }

    private static string? PlatformName() => EnumUtils.ToString(DeviceInfo.Platform, true);

    private bool OffMainThread(string operation, Action again)
    {
        if (_dispatcher.IsOnOwnerThread())
        {
            return false;
        }

        _logger.Debug("CrossThread call detected. " + operation + " will be calling on Main thread.");
        _dispatcher.RunOnOwnerThreadAsync(again);
        return true;
    }

    private void WarnWhenNoCollector()
    {
        if (!string.IsNullOrEmpty(_config.AnalyticsEndpoint))
        {
            return;
        }

        var sandbox = _config.Env == Environment.Sandbox;
        _logger.Warn("No analytics collector is set ({0}, or the variable {1}): records are kept on the device and every upload fails until one is.",
            sandbox ? "collectorUrlSandbox" : "collectorUrlProduction",
            sandbox ? AnalyticsSettings.SandboxUrlVariable : AnalyticsSettings.ProductionUrlVariable);
    }

    private void InitAdapters(ISceneAdapter? sceneAdapter, IHttpAdapter? httpAdapter)
    {
        _logger.Info("Initializing scene adapter");
        _logger.Debug("Enabling Experimental AppLifeCycleManager for Analytics...");
        if (_appLifeCycleAnalyticsEventSubscriber == null)
        {
            var subscriber = new AnalyticsEventLifeCycleSubscriber(this);
            subscriber.OnPauseStateChanged += (_, args) => OnPause(args.IsPaused);
            subscriber.OnQuit += (_, _) => Terminate();
            _appLifeCycleAnalyticsEventSubscriber = subscriber;
        }

        AppLifeCycleManager.RegisterSortedEventSubscriber(_appLifeCycleAnalyticsEventSubscriber);
        if (sceneAdapter == null)
        {
            _object = new SceneObject(SceneObjectName);
            sceneAdapter = _object.AddBehaviour<SceneAdapter>();
        }

        _adapter = sceneAdapter;
        _adapter.RemoveListeners();
        if (httpAdapter == null)
        {
            // The client answers off the main thread, which only the SQLite kind expects.
            if (_config.BufferType == BufferType.AsyncThreadSqlite)
            {
                _logger.Debug("Initializing HttpClient Adapter for Buffer implementation.");
                httpAdapter = new HttpClientAdapter();
            }
            else
            {
                _logger.Debug("Initializing legacy Http Adapter for Buffer implementation.");
                httpAdapter = new HttpAdapter(_adapter);
            }
        }

        _httpAdapter = httpAdapter;
    }

    private void InitBuffer()
    {
        _logger.Debug("Initializing buffer.");
        if (_buffer != null && !_analyticsDataDestroyed)
        {
            // A kind with a worker is stopped, with its last write, or its thread would outlive the SDK.
            if (_buffer is IThreadedBuffer)
            {
                _buffer.DestroyBuffer();
            }
            else
            {
                _buffer.Persist();
            }

            _buffer = null;
        }

        _buffer = _config.BufferType switch
        {
            BufferType.Async => new BufferAsync(BufferFilename, _config, _adapter!, _httpAdapter!),
            BufferType.AsyncThreadOptimized => new BufferAsyncThreadOptimized(BufferFilename, _config, _adapter!, _httpAdapter!),
            BufferType.AsyncThreadOptimized_WithQORIX4275Fix => new BufferAsyncThreadOptimizedWithQORIX4275Fix(BufferFilename, _config, _adapter!, _httpAdapter!),
            BufferType.AsyncThreadSqlite => new BufferThreadedSqlite(BufferFilename, _config, _httpAdapter!),
            _ => new BufferSync(BufferFilename, _config, _adapter, _httpAdapter!),
        };

        _buffer.KickQueue();
    }

    private void InitSession()
    {
        _logger.Debug("Initializing session.");
        if (_session != null)
        {
            CloseSession();
        }

        _session = new Session(storage);
        var index = _session.GetIndex();
        _lastSessionIndex = index;
        _logger.Debug("Creating session: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_lastIndex != -1 && _lastIndex != index)
        {
            _logger.Debug("It's a new session, tracking new login.");
            TrackLogin();
        }

        OnSessionCreated?.Invoke();
    }

    private void CloseSession()
    {
        if (_analyticsDataDestroyed || _session == null)
        {
            return;
        }

        OnSessionEnding?.Invoke();
        _lastIndex = _session.GetIndex();
        _lastSessionIndex = _lastIndex;
        _lastSessionTime = _session.GetSessionTime();
        _session.EndSession();
        storage.Write();
        _session = null;
        OnSessionEnded?.Invoke();
    }

    private void TrackInstall()
    {
        _logger.Info("Tracking install.");
        Queue(Create(EventType.Install, null, null, 0));
        storage.SetString(IsInstallSent, bool.TrueString, true);
    }

    private void TrackLogin()
    {
        _logger.Info("Tracking login.");
        Queue(Create(EventType.Login, null, null, 0));
        TrackPostLogin();
    }

    private void TrackPostLogin()
    {
        _logger.Info("Tracking post login.");
        var payload = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["idfa"] = _config.IDFA,
            ["idfv"] = _config.IDFV,
            ["platform"] = PlatformName(),
            ["app_version"] = _config.ApplicationVersion,
            ["sdk_version"] = VqAConfig.InternalSDKVersion,
            ["v"] = "1",
        };
        var record = Create(EventType.Event, payload, PostLoginEventName, 0);
        if (_coreComplianceService != null)
        {
            // After the additions, so it replaces one of that name.
            record.p![PostLoginKeyIdfaAuthorized] = _coreComplianceService.IsIDFAAccessAuthorized() ? bool.TrueString : bool.FalseString;
        }

        Queue(record);
    }

    private const string PostLoginKeyIdfaAuthorized = "idfa_authorized";

    private Event Create(EventType type, Dictionary<string, string?>? payload, string? eventName, int amount)
    {
        var record = EventFactory.CreateEvent(_session, type, payload, eventName, amount, _config);
        if (_session == null)
        {
            // Between a pause and the next resume, and after quit: the last session's number and length.
            record.s = new Dictionary<string, string?>(StringComparer.Ordinal)
            {
                ["i"] = _lastSessionIndex.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["st"] = _lastSessionTime.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        return record;
    }

    private void Queue(Event record)
    {
        _logger.Info((IsAttributionEvent(record) ? "Sending attribution: " : "Sending event: ") + record.ToJson());
        _buffer?.Send(record);
    }
}
