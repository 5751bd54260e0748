using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.SocialNetwork.Facebook.Events;
using ContextStore = Velmora.Framework.Core.Context.Context;
using Logger = Velmora.Framework.Logging.Logger;

namespace Velmora.Framework.Services.Advertising.Tessar;

/// <summary>
/// The advertising service's one road to the ad decision engine: it makes the engine manager, starts the native
/// SDK once the parent-company user id and the consent are settled, forwards every ad call and targeting value,
/// and turns the engine's reports into the service's events.
/// </summary>
/// <remarks>
/// Main thread only. Nothing is retried: a failed start leaves the adapter uninitialised until it is disposed.
/// Tokens handed in for targeting go to the engine's user context and never into a log line.
/// </remarks>
public partial class TessarInternal : IAdvertisingInternal
{
    public const int CLIENT_ID_IPHONE = 2;
    public const int CLIENT_ID_IPAD = 25;
    public const int CLIENT_ID_ANDROID_PHONE = 3;
    public const int CLIENT_ID_ANDROID_TABLET = 13;

    /// <summary>Name of the scene object that carries the engine manager.</summary>
    public const string ManagerObjectName = "TessarManager";

    private TessarManager? _tessarInstance;
    private bool _disposed;
    private readonly Logger _logger;
    private readonly bool _isTablet;
    private readonly IAdvertisingService _service;
    private IKxIdService? _kxidService;
    private IComplianceService? _complianceService;
    private readonly AdsContext.Fetcher _adsContext;
    private bool _isDisabled;
    private IAdSlotManager? _adSlotManager;
    private bool _subscribedToFacebook;

    // Counts the engine's start reports, so a start that fails after the engine already reported is not reported twice.
    private int _sdkReports;

    public TessarInternal(IAdvertisingService service)
    {
        _logger = Logger.Factory.Create(typeof(TessarInternal));
        _precaachedInterstitialAdSlots = new Stack<string?>();
        _precachedPrestitialAdSlots = new Stack<string?>();
        _precaachedRewardedAdSlots = new Stack<string?>();
        _service = service ?? throw new ArgumentNullException(nameof(service));
        _isTablet = service.IsTablet;
        _adsContext = AdsContext.Fetcher.Create(ContextStore.GetInstance());
    }

    ~TessarInternal()
    {
        if (!_disposed)
        {
            _logger.Error("Dispose() has not been called. This '" + nameof(TessarInternal) + "' object is leaking");
        }
    }

    public event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized;

    public event EventHandler<TrackCallEventArgs>? OnTrackCall;

    /// <summary>The slot manager the service handed over; kept for the service's sake, no operation here reads it.</summary>
    internal IAdSlotManager? AdSlotManager => _adSlotManager;

    public virtual bool IsInitialized() =>
        _tessarInstance != null && _tessarInstance.SceneObject.IsAlive && _tessarInstance.IsInitialized;

    public virtual bool IsDisabled() => _isDisabled;

    public virtual void SetKxIdService(IKxIdService kxIdService) => _kxidService = kxIdService;

    public virtual void SetComplianceService(IComplianceService complianceService) => _complianceService = complianceService;

    public virtual void SetAdSlotManager(IAdSlotManager adSlotManager) => _adSlotManager = adSlotManager;

    public virtual bool Validate()
    {
        var missing = new List<string>();
        if (string.IsNullOrEmpty(_adsContext.GetTessarAppId()))
        {
            missing.Add(AdsConsts.Context.KeyTessarAppId);
        }

        if (string.IsNullOrEmpty(_adsContext.GetAdmobAppIdentifier()))
        {
            missing.Add(AdsConsts.Context.KeyAdmobAppIdentifier);
        }

        if (string.IsNullOrEmpty(_adsContext.GetAppLovinSdkKey()))
        {
            missing.Add(AdsConsts.Context.KeyApplovinSdkKey);
        }

        if (missing.Count == 0)
        {
            BreadcrumbRecorder.Log("Ads config validation success.");
            return true;
        }

        var keys = string.Join(", ", missing);
        _logger.Error("Following fields are mandatory that should be provided via Context: " + keys);
        _logger.Error(AdsConsts.ErrorString.ContextValidationError);
        BreadcrumbRecorder.Log("Ads config validation has failed: " + keys);
        return false;
    }

    /// <summary>Makes the engine manager and asks for the user id; the rest runs when the id service answers, at once or in a later frame.</summary>
    public virtual void Initialize()
    {
        BreadcrumbRecorder.Log("Ads initialization begin.");
        InstantiateAndSetupTessarManager();
        _kxidService!.Get(HandleKxIdSuccess, HandleKxIdFailure);
    }

    public virtual void Dispose()
    {
        UnsubscribeFromFacebookServiceForTargeting();
        if (_disposed)
        {
            return;
        }

        _logger.Debug("Disposing Internal object...");
        if (_tessarInstance != null)
        {
            // Unhooked even when the engine destroyed the manager's object first (a quit): the manager stays on the
            // runner's process-wide callbacks, and a later run's start report would otherwise reach this adapter.
            _tessarInstance.OnSDKInitialized?.RemoveListener(OnSDKInitialized);
            _tessarInstance.OnMakeTrackCall?.RemoveListener(OnMakeTrackCall);
            if (_tessarInstance.SceneObject.IsAlive)
            {
                _tessarInstance.Dispose();
            }

            _tessarInstance = null;
        }

        _disposed = true;
        GC.SuppressFinalize(this);
    }

    // ---- Targeting: every value goes into the user context of the manager's current engine context -----------

    public virtual void SetUserAuthInfo(string? SNId, string? SNKxIdId, string? SNAuthToken) =>
        CurrentUserContext()?.UserAuthInfo(SNId!, SNKxIdId!, SNAuthToken!);

    public virtual void SetAppNetworkUserId(string? appNetworkUserId)
    {
        var user = CurrentUserContext();
        if (user != null)
        {
            user.AppNetworkUserId = appNetworkUserId!;
        }
    }

    public virtual void SetFacebookInfo(string? facebookId, string? tokenString)
    {
        var user = CurrentUserContext();
        if (user != null)
        {
            user.FacebookId = facebookId!;
            user.FacebookToken = tokenString!;
        }
    }

    public virtual void SetQbrInfo(string? qbrId, string? tokenString)
    {
        var user = CurrentUserContext();
        if (user != null)
        {
            user.QrbId = qbrId!;
            user.QrbToken = tokenString!;
        }
    }

    public virtual void SetKxLiveInfo(string? kxLiveId, string? tokenString)
    {
        var user = CurrentUserContext();
        if (user != null)
        {
            user.KxLiveId = kxLiveId!;
            user.KxLiveToken = tokenString!;
        }
    }

    public virtual void AddCustomTargetingParameter(string? key, string? value) =>
        CurrentUserContext()?.AddCustomTargetingParameter(new TargetingParameter(key!, value!));

    public virtual void RemoveCustomTargetingParameter(string? key) => CurrentUserContext()?.RemoveCustomTargetingParameter(key!);

    public virtual void RemoveAllCustomTargetingParameters() => CurrentUserContext()?.RemoveAllCustomTargetingParameters();

    // ---- The road from Initialize to a started SDK -----------------------------------------------------------

    private static T EnsureEngineEventInstanceExists<T>(T? engineEvent)
        where T : class, new() => engineEvent ?? new T();

    private void InstantiateAndSetupTessarManager()
    {
        _logger.Debug("TessarManager instantiating and setting up...");
        var manager = new SceneObject(ManagerObjectName).AddBehaviour(new TessarManager());
        _tessarInstance = manager;
        if (_service.IsAdhoc)
        {
            manager.SetEnvironment(AdsRunner.KXAPEnvironment.production);
            manager.SetDevelopmentModeEnabled(true);
        }

        manager.SetContinueLoadingI12Enabled(_adsContext.GetConfigContinueLoadingInterstitial());
        manager.SetAutomatedInAppPurchaseTrackingEnabled(_adsContext.GetConfigAutomatedInAppPurchaseTrackingEnabled());
        switch (_adsContext.GetConfigDefaultMediator())
        {
            case AdsConsts.Mediator.GAM:
                manager.SetDefaultMediator(AdsRunner.Mediator.gam);
                break;
            case AdsConsts.Mediator.Helium:
                manager.SetDefaultMediator(AdsRunner.Mediator.helium);
                break;
        }

        manager.OnSDKInitialized = EnsureEngineEventInstanceExists(manager.OnSDKInitialized);
        manager.OnMakeTrackCall = EnsureEngineEventInstanceExists(manager.OnMakeTrackCall);
        manager.OnSDKInitialized.AddListener(OnSDKInitialized);
        manager.OnMakeTrackCall.AddListener(OnMakeTrackCall);
    }

    private void HandleKxIdSuccess(string kxid)
    {
        _logger.Debug("KXID retrieval got success with ID: " + kxid);
        BreadcrumbRecorder.Log("Ads initialization continues with ID.");
        _complianceService!.SetKxIdAndSyncConsentIfNecessary(kxid, success =>
        {
            _logger.Debug("Synchronization consent with KxId success: {0}.", success);
            BreadcrumbRecorder.Log("Ads initialization continues with ID and Synchronization status: {0}.".SetAdParams(success));

            // The consent only decides what the SDK may do with the id; the SDK starts either way.
            InitializeSdk(kxid);
        });
    }

    private void HandleKxIdFailure()
    {
        _logger.Debug("KXID retrieval has failed");
        BreadcrumbRecorder.Log("Ads initialization continues with no ID.");
        InitializeSdk(null);
    }

    private void InitializeSdk(string? kxid)
    {
        _logger.Debug("Tessar Initializing with TessarContext...");
        var reportsBefore = _sdkReports;
        try
        {
            // The manager made above may have lost the duplicate check to one that already ran.
            _tessarInstance = TessarManager.Instance;
            var clientId = _isTablet ? CLIENT_ID_ANDROID_TABLET : CLIENT_ID_ANDROID_PHONE;
            var appId = _adsContext.GetTessarAppId();
            var context = CreateTessarContext(kxid);
            _tessarInstance!.InitializeSDKWithTessarContext(clientId, appId, context, Application.Version);
            BreadcrumbRecorder.Log("Ads initialization continues with the Context.");
        }
        catch (Exception e)
        {
            _logger.Error("Tessar initialization has failed with an exception.", e);
            BreadcrumbRecorder.Log("Ads initialization has failed due to an exception.");

            // Whoever waits for the start (guard zones, awaiters) must hear that it ended, or it waits for ever.
            if (_sdkReports == reportsBefore)
            {
                RaiseSdkInitialized(false);
            }
        }
    }

    private TessarContext CreateTessarContext(string? kxid)
    {
        var userContext = new UserContext();

        // An empty id is still the id the service gave; only the failure road has none.
        if (kxid != null)
        {
            userContext.PlayerId = kxid;
            _logger.Debug("UserContext has PlayerId=" + kxid);
        }

        return new TessarContext(userContext, CreateOrvilContext());
    }

    private static OrvilContext CreateOrvilContext()
    {
        var orvil = new OrvilContext();
        orvil.AddAttribute("name", Application.ProductName);
        orvil.AddAttribute("version", Application.Version);
        orvil.AddAttribute("engine_version", Application.EngineVersion);
        return orvil;
    }

    private void OnSDKInitialized(AdsRunner.SDK sdk, string message)
    {
        _sdkReports++;
        var ok = TessarManager.Instance?.IsInitialized ?? false;
        if (ok)
        {
            SubscribeToFacebookServiceForTargeting();
        }

        _logger.Debug("{0} Initialized. Message: {1} and IsInitialized: {2}", sdk.ToString(), message, ok);
        BreadcrumbRecorder.Log("Ads initialization ended with status: {0}".SetAdParams(ok));
        RaiseSdkInitialized(ok);
    }

    private void RaiseSdkInitialized(bool success) => OnSdkInitialized?.Invoke(this, new SdkInitializedEventArgs(success));

    // ---- Social-network targeting -----------------------------------------------------------------------------

    private void SubscribeToFacebookServiceForTargeting()
    {
        _logger.Debug("Subscribing to FacebookService for Advertising Targeting");
        ServiceLocator.Instance.GetServiceAsync<IFacebookService>(service =>
        {
            var facebook = (IFacebookService)service;
            if (facebook.IsLoggedIn())
            {
                HandleFacebookOnLoggedIn(facebook, new FacebookLoginEventArgs(facebook.GetCurrentToken()));
            }

            facebook.OnLoggedIn += HandleFacebookOnLoggedIn;
            facebook.OnLoggedOut += HandleFacebookOnLoggedOut;
            _subscribedToFacebook = true;
            _logger.Debug("Subscribing SUCCESS to FacebookService for Advertising Targeting");
        });
    }

    private void HandleFacebookOnLoggedIn(object? sender, FacebookLoginEventArgs e)
    {
        var facebook = (IFacebookService)sender!;
        SetFacebookInfo(facebook.GetUserId(), facebook.GetCurrentToken()?.GetTokenString());
    }

    private void HandleFacebookOnLoggedOut(object? sender, EventArgs e) => SetFacebookInfo(null, null);

    private void UnsubscribeFromFacebookServiceForTargeting()
    {
        _logger.Debug("Unsubscribing from FacebookService for Advertising Targeting");
        if (!_subscribedToFacebook)
        {
            return;
        }

        var facebook = ServiceLocator.Instance.GetService<IFacebookService>();
        facebook.OnLoggedIn -= HandleFacebookOnLoggedIn;
        facebook.OnLoggedOut -= HandleFacebookOnLoggedOut;
        _subscribedToFacebook = false;
        _logger.Debug("Unsubscribing SUCCESS from FacebookService for Advertising Targeting");
    }

    /// <summary>The user context targeting writes into; none before the manager exists or once it is gone.</summary>
    private UserContext? CurrentUserContext() => _tessarInstance?.tessarContext?.UserContext;
}
