/*
 * Runs the manager's life in three stages. OnCreate, or the Instance getter in test mode, calls
 * Initialize to build the context, options and runner without starting anything;
 * InitializeSDKWithTessarContext then checks its input, hooks the static runner events, starts the
 * runner and makes fresh ad maps; Dispose drops the runner. The settings live both in properties
 * here and in the options object, and the Set methods keep the two in step. The active manager,
 * test mode and the ad maps are static, so they are shared across managers until Reset clears
 * them.
 */
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.Integration;

/// <summary>
/// The one facade through which the rest of the program drives the ad engine: configuration, the start of the
/// ads runner, per-slot ad operations for every ad type, and every outcome as one of 48 listener lists. A scene
/// component kept across scene loads; one manager is active per process.
/// </summary>
/// <remarks>
/// Decided here where the ad engine leaves it open: before a successful initialisation the operations of every
/// type but banner answer false or none and do nothing (their maps do not exist yet); an initialisation after
/// <see cref="Dispose()"/> logs one error and starts nothing; a tracking-authorisation text that is not an unsigned
/// decimal reads as 0 with a warning; <see cref="Instance"/> is none once its scene object is gone. The app id and
/// the user's tokens are never logged.
/// </remarks>
public partial class TessarManager : Behaviour, IDisposable
{
    public const int DefaultMaxAdWidth = -1;
    public const int DefaultMaxAdHeight = -1;

    /// <summary>
    /// The message in every credit failure event, whatever the actual cause.
    /// </summary>
    private const string VALIDATION_ERROR_STRING = "Validation Error";

    /// <summary>
    /// Read it through Instance, which first discards a manager that is no longer alive; the raw
    /// field can still hold a dead one.
    /// </summary>
    private static TessarManager? instance;
    private static bool testMode;

    private AdClientConfigOptions? clientConfigOptions;
    private AdsRunner? adsRunner;
    private bool disposed;

    public static TessarManager? Instance
    {
        get
        {
            // A manager whose engine runtime has ended (an earlier headless run in this process) is gone too.
            if (instance != null && (!instance.SceneObject.IsAlive || instance.Runtime.IsDisposed))
            {
                instance = null;
            }

            // Only test mode searches the scenes; otherwise a manager becomes the active one
            // solely through its own OnCreate. The HasCurrent check comes first because the search
            // needs a current runtime.
            if (testMode && instance == null && EngineRuntime.HasCurrent)
            {
                var found = EngineRuntime.Current.Scenes.FindBehaviour<TessarManager>();
                if (found != null)
                {
                    // Assigned before Initialize, so a read of Instance during that call returns
                    // this manager and does not search and initialise again.
                    instance = found;
                    found.Initialize();
                }
            }

            return instance;
        }
    }

    public string? AppID { get; set; }

    /// <summary>
    /// InitializeSDKWithTessarContext works with its own appVersion argument and neither reads nor
    /// updates this property.
    /// </summary>
    public string? AppVersion { get; set; }

    /// <summary>
    /// Inside this class the plain name Environment means this property, not System.Environment.
    /// </summary>
    public AdsRunner.KXAPEnvironment Environment { get; set; } = AdsRunner.KXAPEnvironment.production;

    public AdsRunner.Mediator DefaultMediator { get; set; } = AdsRunner.Mediator.gam;

    public bool DevelopmentModeEnabled { get; set; }

    public bool ContinueLoadingI12Enabled { get; set; }

    public bool NetworksTestModeEnabled { get; set; }

    public bool AutomatedInAppPurchaseTrackingEnabled { get; set; }

    public int ClientID { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Null until Initialize has run, despite the non-nullable type. The user and targeting setters
    /// below dereference it, so calling them earlier throws.
    /// </summary>
    public TessarContext tessarContext { get; private set; } = null!;

    /// <summary>
    /// The parameter hides the static field of the same name, hence the class name in front of the
    /// assignment.
    /// </summary>
    public static void SetTestMode(bool testMode) => TessarManager.testMode = testMode;

    /// <summary>Stores the app id (kept even when the validation fails), then initialises.</summary>
    public void InitializeSDKWithTessarContext(int clientID, string? appID, TessarContext? tessarContext, string? appVersion)
    {
        AppID = appID;
        InitializeSDKWithTessarContext(clientID, tessarContext, appVersion);
    }

    /// <summary>
    /// Validates the client id, app id and version and starts the ads runner. The outcome arrives later: the
    /// mediator's "initialised" message sets <see cref="IsInitialized"/> and raises <see cref="OnSDKInitialized"/>.
    /// </summary>
    public void InitializeSDKWithTessarContext(int clientID, TessarContext? tessarContext, string? appVersion)
    {
        // Problems are collected, not reported one at a time: with both the app id and the version
        // missing, the text is "Empty appID Empty appVersion ". An empty message after the three
        // checks means the input is valid.
        var message = string.Empty;
        if (string.IsNullOrEmpty(AppID))
        {
            message += "Empty appID ";
        }

        if (string.IsNullOrEmpty(appVersion))
        {
            message += "Empty appVersion ";
        }

        // The smallest accepted client id is 1.
        if (clientID <= 0)
        {
            message += (message.Length == 0 ? "I" : "and i") + "not valid clientId: " + clientID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (message.Length > 0)
        {
            EngineLog.Error("InitializeSDKWithTessarContext error: " + message);
            // A rejected call also clears the flag of an earlier successful one, after which Pause
            // and Resume do nothing. Listeners hear of the rejection before this method returns,
            // with SDK.unknown, and the runner is not touched.
            IsInitialized = false;
            OnSDKInitialized?.Invoke(AdsRunner.SDK.unknown, message);
            return;
        }

        // Dispose clears adsRunner, and that is how a disposed manager is recognised here. This
        // exit raises no event, so a caller waiting for OnSDKInitialized gets no answer.
        if (adsRunner == null || clientConfigOptions == null)
        {
            EngineLog.Error("InitializeSDKWithTessarContext error: the manager was disposed; the ad engine is not started.");
            return;
        }

        // Null keeps the context already held, with the user data set on it. A new context
        // replaces the old one whole, so user data and targeting parameters set earlier are not
        // carried over.
        if (tessarContext != null)
        {
            this.tessarContext = tessarContext;
        }

        ClientID = clientID;
        // Flags assigned straight to the properties reach the options object only here; the Set
        // methods further down copy them at once.
        clientConfigOptions.DevelopmentModeEnabled = DevelopmentModeEnabled;
        clientConfigOptions.ContinueLoadingI12Enabled = ContinueLoadingI12Enabled;
        clientConfigOptions.NetworksTestModeEnabled = NetworksTestModeEnabled;

        // Subscribed once per manager, however often it is initialised.
        AdsRunner.MediatorSdkInitializationFinished -= HandleMediatorSdkInitializationFinished;
        AdsRunner.MediatorSdkInitializationFinished += HandleMediatorSdkInitializationFinished;
        AdsRunner.RequestIDFATrackingAuthorizationCompletion -= HandleRequestIDFATrackingAuthorizationCompletion;
        AdsRunner.RequestIDFATrackingAuthorizationCompletion += HandleRequestIDFATrackingAuthorizationCompletion;
        AdsRunner.DidTrackImpressionData -= HandleDidTrackImpressionData;
        AdsRunner.DidTrackImpressionData += HandleDidTrackImpressionData;
        AdsRunner.MakeTrackCall -= HandleMakeTrackCall;
        AdsRunner.MakeTrackCall += HandleMakeTrackCall;

        // Environment and mediator go to the runner before Start, so it starts with the chosen
        // values.
        adsRunner.SetEnvironment(Environment);
        adsRunner.SetDefaultMediator(DefaultMediator);
        adsRunner.Start(tessarContext, AppID, ClientID, clientConfigOptions, appVersion);
        clientConfigOptions.AutomatedInAppPurchaseTrackingEnabled = AutomatedInAppPurchaseTrackingEnabled;

        // Each successful pass replaces these maps, so ads registered under an earlier
        // initialisation are no longer found by slot. The banner map is left alone, since banners
        // work without initialisation. Ordinal keys are case-sensitive: "Main" and "main" are two
        // slots.
        dapMap = new Dictionary<string, DynamicAdPlacement>(StringComparer.Ordinal);
        customContentMap = new Dictionary<string, CustomContentLoader>(StringComparer.Ordinal);
        prestitialMap = new Dictionary<string, PrestitialAd>(StringComparer.Ordinal);
        interstitialMap = new Dictionary<string, InterstitialAd>(StringComparer.Ordinal);
        // Removing before adding keeps a single subscription; otherwise a second initialisation
        // would validate and report each credit twice.
        Credit.CreditAvailable -= HandleCreditAvailable;
        Credit.CreditAvailable += HandleCreditAvailable;
        rewardedMap = new Dictionary<string, RewardedAd>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Stores the value for the next initialisation and also passes it to the runner at once, if
    /// there is one.
    /// </summary>
    public void SetEnvironment(AdsRunner.KXAPEnvironment environment)
    {
        Environment = environment;
        adsRunner?.SetEnvironment(environment);
    }

    public void SetDefaultMediator(AdsRunner.Mediator defaultMediator)
    {
        DefaultMediator = defaultMediator;
        adsRunner?.SetDefaultMediator(defaultMediator);
    }

    /// <summary>
    /// The property keeps the choice even when no options object exists yet; the next
    /// initialisation then copies it across. The three setters after this one follow the same
    /// pattern.
    /// </summary>
    public void SetDevelopmentModeEnabled(bool enabled)
    {
        DevelopmentModeEnabled = enabled;
        if (clientConfigOptions != null)
        {
            clientConfigOptions.DevelopmentModeEnabled = enabled;
        }
    }

    public void SetContinueLoadingI12Enabled(bool enabled)
    {
        ContinueLoadingI12Enabled = enabled;
        if (clientConfigOptions != null)
        {
            clientConfigOptions.ContinueLoadingI12Enabled = enabled;
        }
    }

    public void SetNetworksTestModeEnabled(bool enabled)
    {
        NetworksTestModeEnabled = enabled;
        if (clientConfigOptions != null)
        {
            clientConfigOptions.NetworksTestModeEnabled = enabled;
        }
    }

    public void SetAutomatedInAppPurchaseTrackingEnabled(bool enabled)
    {
        AutomatedInAppPurchaseTrackingEnabled = enabled;
        if (clientConfigOptions != null)
        {
            clientConfigOptions.AutomatedInAppPurchaseTrackingEnabled = enabled;
        }
    }

    public void SetAppID(string? appID) => AppID = appID;

    public void SetAppVersion(string? appVersion) => AppVersion = appVersion;

    /// <summary>
    /// Changes only the stored number; a later successful initialisation overwrites it with its own
    /// argument.
    /// </summary>
    public void SetClientID(int clientID) => ClientID = clientID;

    public string GetSDKVersion() => AdsRunner.EngineSDKVersion;

    /// <summary>
    /// Ignored without a message until the mediator has reported initialisation, and again after
    /// Dispose.
    /// </summary>
    public void Pause()
    {
        if (adsRunner != null && IsInitialized)
        {
            adsRunner.Pause();
        }
    }

    public void Resume()
    {
        if (adsRunner != null && IsInitialized)
        {
            adsRunner.Resume();
        }
    }

    /// <summary>
    /// Without a runner the answer is true, so a manager that is not set up or already disposed
    /// reads as paused and, in IsStarted, as not started.
    /// </summary>
    public bool IsPaused() => adsRunner == null || adsRunner.Paused;

    public bool IsStarted() => adsRunner != null && adsRunner.Started;

    public AdImpressionDetails? GetLastBannerImpressionDetails() => adsRunner?.GetLastBannerImpressionDetails();

    public AdImpressionDetails? GetLastFullScreenImpressionDetails() => adsRunner?.GetLastFullScreenImpressionDetails();

    public KelvanePrivacyPolicy? GetPrivacyPolicy() => adsRunner?.GetPrivacyPolicy();

    public bool CanRequestTrackingAuthorization() => NativeInterface.CanRequestTrackingAuthorization();

    /// <summary>
    /// Goes straight to the native layer and needs no runner. The manager's handler for the
    /// completion message is attached only by InitializeSDKWithTessarContext, so initialise first
    /// if listeners must hear the result.
    /// </summary>
    public void RequestTrackingAuthorization() => NativeInterface.RequestTrackingAuthorization();

    public ulong TrackingAuthorizationStatus() => NativeInterface.TrackingAuthorizationStatus();

    public void SetUserAuthInfo(string snId, string snKxID, string snAuthToken) => tessarContext.UserContext.UserAuthInfo(snId, snKxID, snAuthToken);

    public void SetUserPlayerId(string playerId) => tessarContext.UserContext.PlayerId = playerId;

    public void SetUserFacebook(string facebookId, string facebookToken)
    {
        tessarContext.UserContext.FacebookId = facebookId;
        tessarContext.UserContext.FacebookToken = facebookToken;
    }

    public void SetUserKxLive(string kxLiveId, string kxLiveToken)
    {
        tessarContext.UserContext.KxLiveId = kxLiveId;
        tessarContext.UserContext.KxLiveToken = kxLiveToken;
    }

    public void SetUserQrb(string qrbId, string qrbToken)
    {
        tessarContext.UserContext.QrbId = qrbId;
        tessarContext.UserContext.QrbToken = qrbToken;
    }

    public void AddCustomTargetingParameter(string key, string value) => tessarContext.UserContext.AddCustomTargetingParameter(new TargetingParameter(key, value));

    public void RemoveCustomTargetingParameter(string key) => tessarContext.UserContext.RemoveCustomTargetingParameter(key);

    public void Dispose()
    {
        EngineLog.Log("TessarManager::Dispose()");
        Dispose(true);
    }

    /// <summary>
    /// Does its work once: a repeated call, or one with disposing false, returns at once.
    /// </summary>
    public virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing)
        {
            return;
        }

        // The two lists are emptied and dropped before the runner is disposed, so a message sent
        // during that step reaches no listener; the handlers check for null.
        OnSDKInitialized?.RemoveAllListeners();
        OnSDKInitialized = null;
        OnRequestIDFATrackingAuthorizationCompletion?.RemoveAllListeners();
        OnRequestIDFATrackingAuthorizationCompletion = null;
        adsRunner?.Dispose();
        adsRunner = null;
        disposed = true;
    }

    /// <summary>Forgets the active manager, test mode and every ad map (tests).</summary>
    internal static void Reset()
    {
        instance = null;
        testMode = false;
        // Banners need a map even before initialisation, so this one is replaced by an empty map
        // while the others go back to null. The ads in the old maps are only forgotten, not
        // disposed.
        bannerMap = new Dictionary<string, BannerAd>(StringComparer.Ordinal);
        interstitialMap = null;
        prestitialMap = null;
        rewardedMap = null;
        dapMap = null;
        customContentMap = null;
    }

    protected override void OnCreate()
    {
        // In test mode this read may itself find and initialise this very component, in which case
        // active equals this.
        var active = Instance;
        // The first manager wins: a later one destroys its own scene object and returns before it
        // is initialised or takes over the static field.
        if (active != null && active != this)
        {
            SceneObject.Destroy();
            EngineLog.Warning("Another instance of TessarManager already exists. Destroying this object");
            return;
        }

        // Skipped when the getter has already initialised this component; a second run would
        // replace its context, options and runner.
        if (active == null)
        {
            Initialize();
        }

        instance = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    /// <summary>
    /// Builds the objects the other methods rely on but contacts no ad service; the runner starts
    /// only in InitializeSDKWithTessarContext.
    /// </summary>
    private void Initialize()
    {
        tessarContext = new TessarContext();
        clientConfigOptions = new AdClientConfigOptions();
        adsRunner = new AdsRunner();
        CreateEvents();
    }
}
