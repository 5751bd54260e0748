using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Scheduler;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.ABTest;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Core.App;

/// <summary>The framework's start-up: the configuration, the core contexts, and the services in four tiers.</summary>
/// <remarks>
/// <para>Tier 1 (persistency, user id, core compliance) loads inside <see cref="Init"/>. Tiers 2 (analytics) and 3
/// (attribution, the parent-company suite, instruments, compliance, the task scheduler) follow once core compliance
/// reports ready, which is always a later engine callback. Tier 4 (A/B tests) follows compliance's boot checks, and
/// then <see cref="OnInitCompleted"/> is raised, once per process. Neither wait has a time-out: a service that never
/// reports leaves the start-up where it is.</para>
/// <para>Main thread only; the flags are plain fields. Only subscribing to <see cref="OnInitCompleted"/> is safe from
/// any thread.</para>
/// </remarks>
public static class VxApp
{
    /// <summary>The string bus event whose payloads become analytics events.</summary>
    public const string AnalyticsEventTrack = "analytics_event_track";

    /// <summary>The payload entry of <see cref="AnalyticsEventTrack"/> that names the event.</summary>
    public const string AnalyticsEventNameKey = "event_name";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(VxApp));

    private static VxAppConfig? _appConfig;
    private static bool _ctxInitialized;
    private static bool _flagTier1ServiceLoadCompleted;
    private static bool _flagTier2ServiceLoadCompleted;
    private static bool _flagTier3ServiceLoadCompleted;
    private static bool _flagTier4ServiceLoadCompleted;
    private static bool _coreComplianceServiceLoadCompleted;
    private static bool _flagVxAppCoreInitCompletedEventReceived;
    private static bool _flagComplianceServiceCompletedEventReceived;
    private static bool _flagAppleATTComplianceCompletedEventReceived;
    private static bool _tier2Requested;
    private static IPALXCoreComplianceService? _palxCoreComplianceService;
    private static IPALXAttributionService? _palxCoreAttributionService;
    private static IAnalyticsService? _analyticsService;
    private static string? _analyticsListenerRef;

    // A field-like event: the compiler's add and remove swap the handler list with compare-and-swap, lock-free.
    /// <summary>Raised once, after tier 4; subscribe before <see cref="Init"/>.</summary>
    public static event EventHandler? OnInitCompleted;

    /// <summary>True once tier 4 is loaded.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>The application id of "ctx/coreapp"; none when the stored value is not a text.</summary>
    /// <exception cref="VxException">60400002 while the core contexts are incomplete.</exception>
    public static string? AppId
    {
        get
        {
            if (!_ctxInitialized)
            {
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, typeof(VxApp), "CoreAppConsts.Context.KEY__Vx_APP_ID");
            }

            return ContextStore.GetInstance().GetData(CoreAppConsts.Context.Name, CoreAppConsts.Context.KeyVxAppId) as string;
        }
    }

    /// <summary>The run mode of "ctx/coreapp", Debug when it holds none.</summary>
    /// <exception cref="VxException">60400002 while the core contexts are incomplete.</exception>
    public static Mode RunMode
    {
        get
        {
            if (!_ctxInitialized)
            {
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, typeof(VxApp), "CoreAppConsts.Context.KEY__APP_RUN_MODE");
            }

            return ContextStore.GetInstance().GetData(CoreAppConsts.Context.Name, CoreAppConsts.Context.KeyAppRunMode) is Mode mode ? mode : Mode.Debug;
        }
    }

    /// <summary>The analytics service tier 2 registers in place of its own; headless runs keep their events in memory.</summary>
    internal static IAnalyticsService? AnalyticsServiceOverride { get; set; }

    /// <summary>Makes the service tier 4 loads in place of <see cref="ABTestService"/>; a test puts a double here and sets it back to none.</summary>
    [ProcessWide("a test's stand-in for the A/B test service, set and cleared by that test around a start-up")]
    internal static Func<IABTestService>? ABTestServiceFactory { get; set; }

    /// <summary>The analytics service tier 2 registered; none before tier 2.</summary>
    internal static IAnalyticsService? AnalyticsService => _analyticsService;

    internal static bool Tier1Loaded => _flagTier1ServiceLoadCompleted;

    internal static bool CoreComplianceReady => _coreComplianceServiceLoadCompleted;

    internal static bool Tier2Loaded => _flagTier2ServiceLoadCompleted;

    internal static bool Tier3Loaded => _flagTier3ServiceLoadCompleted;

    internal static bool Tier4Loaded => _flagTier4ServiceLoadCompleted;

    /// <summary>The attribution service's answer; false before tier 3.</summary>
    public static bool IsFirstInstallSession() => _palxCoreAttributionService?.IsFirstInstallSession() ?? false;

    /// <summary>The attribution service's first-install time in epoch seconds; -1 before tier 3.</summary>
    public static long GetFirstInstallTimestamp() => _palxCoreAttributionService?.GetFirstInstallTimestamp() ?? -1;

    /// <summary>Runs the start-up; returns once tier 1 is loaded, the later tiers follow from events.</summary>
    /// <exception cref="VxException">60400005 when there is no configuration or its id is empty; nothing is started then.</exception>
    public static void Init(VxAppConfig? appConfig)
    {
        if (Initialized)
        {
            _logger.Debug("Velmora Core App already initialized, skipping init this request!!!");
            return;
        }

        _logger.Debug("Starting initialization Velmora Core App =================================================");
        _appConfig = appConfig;
        InitializeContext();
        UpdateThreadCultureInfo();
        _logger.Info("Starting VxErrorRepository...");
        VxErrorRepository.Start();
        ValidateAppSettings();

        _logger.Info("Creating CoreApp context.");
        CoreAppContextInitializer.Run(_appConfig!);
        var context = ContextStore.GetInstance();
        _ctxInitialized = context.HasContext(CoreAppConsts.Context.Name) && context.HasContext(AnalyticsServiceConsts.Context.Name);

        try
        {
            ThreadDispatcher.EnsureGlobalInstanceCreatedOnMainThread();
        }
        catch (Exception e)
        {
            _logger.Error("ThreadDispatcher could NOT initialized due to an exception.", e);
        }

        _logger.Info("Starting core frameworks... [" + (_ctxInitialized ? "True" : "False") + "]");
        LoadCoreTier1Services();
    }

    /// <summary>Whether the tracking-consent prompt is due at application start; no start-up step here asks.</summary>
    public static bool ShouldShowAppleAppTrackingTransparencyPopup()
    {
        var compliance = _palxCoreComplianceService;
        if (compliance == null)
        {
            _logger.Error("ShouldShowAppleAppTrackingTransparencyPopup is asked before core compliance is created.");
            return false;
        }

        var supported = compliance.IsAppleAppTrackingSupportedOnCurrentDevice();
        var authorized = compliance.IsAppleAppTrackingTransparencyConsentAuthorized();
        var deniedOrRestricted = compliance.IsAppleAppTrackingTransparencyConsentDeniedOrRestricted();
        var status = compliance.AppleAppTrackingTransparencyUserConsentStatus();
        var view = _appConfig?.AppleTrackingOnboardingViewController;
        var shouldShow = supported && !authorized && !deniedOrRestricted
            && (view == null || !compliance.IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore()
                || _appConfig!.DisplayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded);

        PALXCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupQueryEvent(authorized, supported, supported, status);
        _logger.Info("=== Checking parameters for ShouldShowAppleAppTrackingTransparencyPopup call (shouldShow: " + Text(shouldShow) + ")\n"
            + "|--- IsAppleAppTrackingSupportedOnCurrentDevice(" + Text(supported) + ")\n"
            + "|--- IsAppleAppTrackingTransparencyConsentAuthorized(" + Text(authorized) + ")\n"
            + "|--- IsAppleAppTrackingTransparencyConsentDeniedOrRestricted(" + Text(deniedOrRestricted) + ")\n");
        if (!shouldShow)
        {
            var reason = !supported ? "not_supported" : authorized || deniedOrRestricted ? "responded_before" : "unknown";
            PALXCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepNotShownEvent(reason, status, "app_start");
        }

        return shouldShow;
    }

    /// <summary>Forgets the whole start-up (flags, services, configuration, the bus listener, the subscribers) for a fresh run in the same process.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        if (_analyticsListenerRef != null)
        {
            EventDispatcher.RemoveEventListener(AnalyticsEventTrack, _analyticsListenerRef);
            _analyticsListenerRef = null;
        }

        if (_palxCoreComplianceService != null)
        {
            _palxCoreComplianceService.OnServiceInitialized -= OnCoreComplianceInitialized;
            _palxCoreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnAppleAppTrackingTransparencyConsentChangedCallback;
        }

        _appConfig = null;
        _ctxInitialized = false;
        _flagTier1ServiceLoadCompleted = false;
        _flagTier2ServiceLoadCompleted = false;
        _flagTier3ServiceLoadCompleted = false;
        _flagTier4ServiceLoadCompleted = false;
        _coreComplianceServiceLoadCompleted = false;
        _flagVxAppCoreInitCompletedEventReceived = false;
        _flagComplianceServiceCompletedEventReceived = false;
        _flagAppleATTComplianceCompletedEventReceived = false;
        _tier2Requested = false;
        _palxCoreComplianceService = null;
        _palxCoreAttributionService = null;
        _analyticsService = null;
        AnalyticsServiceOverride = null;
        OnInitCompleted = null;
        Initialized = false;
    }

    /// <summary>Turns one "analytics_event_track" payload into an analytics event under its "event_name" (kept in the payload).</summary>
    internal static void TrackAnalyticsEventListener(string eventType, Dictionary<string, object>? eventData)
    {
        var payload = new Dictionary<string, string>(StringComparer.Ordinal);
        if (eventData != null)
        {
            foreach (var (key, value) in eventData)
            {
                // Only texts travel; anything else goes as no value, so its key still tells the event's shape.
                payload[key] = (value as string)!;
            }
        }

        payload.TryGetValue(AnalyticsEventNameKey, out var name);
        if (string.IsNullOrEmpty(name) || _analyticsService == null)
        {
            return;
        }

        _analyticsService.TrackEvent(name, payload);
    }

    private static void InitializeContext()
    {
        var initializer = _appConfig?.ContextInitializer;
        if (initializer == null)
        {
            _logger.Debug("ContextInitializer is not provided in VxAppConfig.");
            return;
        }

        _logger.Debug("ContextInitializer is provided in VxAppConfig. Trying to initialize...");
        try
        {
            initializer.Initialize();
            _logger.Debug("ContextInitializer execution is success.");
        }
        catch (Exception e)
        {
            _logger.Error("ContextInitializer initializing has been failed with an exception: " + e.Message, e);
        }
    }

    private static void UpdateThreadCultureInfo()
    {
        var name = _appConfig?.ForceCultureThreadInfo;
        if (name == null)
        {
            return;
        }

        _logger.Debug("Current Culture = {0}", CultureInfo.CurrentCulture.Name);
        CultureInfo culture;
        if (name.ToLowerInvariant() == "invariant")
        {
            _logger.Debug("Culture info overwriting for current thread to Invariant");
            culture = CultureInfo.InvariantCulture;
        }
        else
        {
            _logger.Debug("Culture info overwriting for current thread: {0}", name);
            culture = new CultureInfo(name);
        }

        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        _logger.Debug("Current Culture After Modification = {0}", culture.DisplayName);
    }

    private static void ValidateAppSettings()
    {
        if (_appConfig == null || !_appConfig.Validate())
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.SdkNotConfiguredProperlyToRun, typeof(VxApp), typeof(VxApp).FullName);
        }
    }

    private static void LoadCoreTier1Services()
    {
        _logger.Info("Loading Tier 1 core services...");
        var coreCompliance = new PALXCoreComplianceService();
        _palxCoreComplianceService = coreCompliance;
        coreCompliance.OnServiceInitialized += OnCoreComplianceInitialized;
        coreCompliance.OnAppleAppTrackingTransparencyConsentChanged += OnAppleAppTrackingTransparencyConsentChangedCallback;
        ServiceLocator.Instance.LoadServices(
        [
            Entry<IPersistencyService>(new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            Entry<IUserService>(new UserService()),
            Entry<IPALXCoreComplianceService>(coreCompliance),
        ]);
        _logger.Info("Completed loading Tier 1 core services...");
        LaunchStopwatch.Stage("tier 1 loaded");
        _flagTier1ServiceLoadCompleted = true;
        CheckAndContinueLoadingTier2Services();
    }

    private static void OnCoreComplianceInitialized()
    {
        _coreComplianceServiceLoadCompleted = true;
        LaunchStopwatch.Stage("core compliance ready");
        _logger.Info("=== PALXCoreComplianceService.OnInitialized received... call ContinueWithTier2");
        CheckAndContinueLoadingTier2Services();
    }

    private static void CheckAndContinueLoadingTier2Services()
    {
        _logger.Info("=== CheckAndContinueLoadingTier2Services: [_flagTier1ServiceLoadCompleted:" + Text(_flagTier1ServiceLoadCompleted)
            + "][_coreComplianceServiceLoadCompleted:" + Text(_coreComplianceServiceLoadCompleted) + "]");

        // Only the first check that finds both halves goes on: a ready event repeated later must not load the tiers twice.
        if (!_flagTier1ServiceLoadCompleted || !_coreComplianceServiceLoadCompleted || _tier2Requested)
        {
            return;
        }

        _tier2Requested = true;
        LoadCoreTier2Services();
        _flagVxAppCoreInitCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private static void LoadCoreTier2Services()
    {
        _logger.Info("Loading Tier 2 core services...");
        _analyticsService = AnalyticsServiceOverride ?? new AnalyticsService();
        ServiceLocator.Instance.LoadServices(
        [
            Entry<IAnalyticsService>(_analyticsService),
            Entry<EngineAnalyticsComplianceListenerService>(new EngineAnalyticsComplianceListenerService()),
        ]);
        _logger.Info("Completed starting Tier 2 core services...");
        LaunchStopwatch.Stage("tier 2 loaded");
        _analyticsListenerRef = EventDispatcher.AddEventListener(AnalyticsEventTrack, TrackAnalyticsEventListener);
        _flagTier2ServiceLoadCompleted = true;
        LoadCoreTier3Services();
    }

    private static void LoadCoreTier3Services()
    {
        _logger.Info("Loading Tier 3 core services...");
        var compliance = new ComplianceService(_appConfig?.OnDeleteDataFromDeviceCallback);
        compliance.OnBootChecksCompleted += OnComplianceServiceBootCompleteEventHandler;
        var attribution = new PALXAttributionService();
        _palxCoreAttributionService = attribution;
        var batch = new List<KeyValuePair<Type, IService>>
        {
            Entry<IPALXAttributionService>(attribution),
            Entry<IKxApiService>(new KxApiService()),
            Entry<IKxIdService>(new KxIdService()),
        };

        // The token proxy cannot start without the ad engine's application id; with none configured it is left out
        // with one line, rather than failing in the batch with an error every start.
        if (ContextStore.GetInstance().GetData(AdsConsts.Context.Name, AdsConsts.Context.KeyTessarAppId) is string { Length: > 0 })
        {
            batch.Add(Entry<IKxtProxyService>(new KxtProxyService()));
        }
        else
        {
            _logger.Warn("No ad engine application id is configured: the token proxy is not loaded.");
        }

        batch.Add(Entry<IInstrumentsService>(new InstrumentsService()));
        batch.Add(Entry<IComplianceService>(compliance));
        batch.Add(Entry<ITaskSchedulerService>(new TaskSchedulerService()));
        ServiceLocator.Instance.LoadServices(batch);
        _flagTier3ServiceLoadCompleted = true;
        LaunchStopwatch.Stage("tier 3 loaded");
        _logger.Debug("Waiting loading Tier 3 core services for Compliance boot event...");
    }

    private static void OnComplianceServiceBootCompleteEventHandler(object? sender, ComplianceEventArgs complianceEventArgs)
    {
        _flagComplianceServiceCompletedEventReceived = true;
        LaunchStopwatch.Stage("compliance boot checks completed");
        _logger.Info("Game running on a non-iOS Device. Do not check if Apple AppTracking supported on current device, continue execution.");

        // This platform has no tracking prompt to wait for.
        _flagAppleATTComplianceCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private static void OnAppleAppTrackingTransparencyConsentChangedCallback(object? sender, AppTrackingAuthorizationStatus status)
    {
        if (_palxCoreComplianceService != null)
        {
            _palxCoreComplianceService.OnAppleAppTrackingTransparencyConsentChanged -= OnAppleAppTrackingTransparencyConsentChangedCallback;
        }

        _logger.Info("=== VxApp received AppTrackingAuthorizationStatus change signal -- {0}", status.ToString());
        _flagAppleATTComplianceCompletedEventReceived = true;
        CheckAndContinueInitIfFlagAreOk();
    }

    private static void CheckAndContinueInitIfFlagAreOk()
    {
        if (!_flagComplianceServiceCompletedEventReceived || !_flagVxAppCoreInitCompletedEventReceived || !_flagAppleATTComplianceCompletedEventReceived)
        {
            return;
        }

        _logger.Info("Completed starting Tier 3 core services...");
        ContinueAfterLoadingTier3CoreServicesCompleted();

        // Set nowhere else: a later boot-checks event finds it clear and goes no further.
        _flagComplianceServiceCompletedEventReceived = false;
        _flagVxAppCoreInitCompletedEventReceived = false;
        _flagAppleATTComplianceCompletedEventReceived = false;
    }

    private static void ContinueAfterLoadingTier3CoreServicesCompleted()
    {
        _logger.Debug("Compliance Service boot complete event received... Continuing to initialize...");
        LoadCoreTier4Services();
        Initialized = true;
        _logger.Debug("Starting initialization Velmora Core App ended successfully! =============================");
        OnInitCompleted?.Invoke(null, EventArgs.Empty);
    }

    private static void LoadCoreTier4Services()
    {
        _logger.Info("Loading Tier 4 core services...");
        var abTest = ABTestServiceFactory?.Invoke() ?? new ABTestService();

        // The A/B service refuses to start unless all four have a subscriber, so they go on before it loads.
        abTest.OnRegisterTestSuccess += _appConfig?.OnABTestRegisterSuccessCallback;
        abTest.OnRegisterTestFail += _appConfig?.OnABTestRegisterFailCallback;
        abTest.OnExitTest += _appConfig?.OnABTestExitTestCallback;
        abTest.OnBootFlowCompleted += _appConfig?.OnABTestBootFlowCompletedCallback;
        ServiceLocator.Instance.LoadServices([Entry<IABTestService>(abTest)]);
        _flagTier4ServiceLoadCompleted = true;
        LaunchStopwatch.Stage("tier 4 loaded");
        _logger.Info("Completed starting Tier 4 core services...");
    }

    private static string Text(bool value) => value ? "True" : "False";

    private static KeyValuePair<Type, IService> Entry<T>(IService service)
        where T : IService => new(typeof(T), service);
}
