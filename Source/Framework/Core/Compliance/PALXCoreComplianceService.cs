/*
 * Decides when the tracking prompt, an onboarding screen or the system settings are used, and
 * tells subscribers the resulting status. Start reads the configuration and loads two
 * sub-services, whose reports meet in CheckReady. Consent flows enter through the popup and
 * request methods, pass through StartOnboarding and OnOnboardingComplete when there is a screen,
 * and end in FinalizeOnboarding and CompleteFlow. CompleteFlow also starts the pause listener,
 * which notices a status changed while the application was paused. The screen in progress is
 * shared state that allows one onboarding at a time.
 */
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.AppTrackingTransparency.Script;
using Velmora.Framework.Core.Compliance.Services.AppleAppTracking;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Core.Compliance;

/// <summary>Tier-1 compliance: owns app-tracking consent and personal data access and reports ready once both have.</summary>
/// <remarks>
/// <para>Its sub-services are a batch of their own, loaded from <see cref="Start"/>. Personal data access may report
/// inside that batch; app-tracking consent reports only when its platform script has started, which the engine does
/// on a later frame. So <see cref="OnServiceInitialized"/> never fires inside the call that loads tier 1, and a
/// start-up must be ready for "tier 1 loaded" and "core compliance ready" in either order.</para>
/// <para>Main thread only.</para>
/// </remarks>
public sealed class PALXCoreComplianceService : AbstractService, IPALXCoreComplianceService
{
    internal const string MissingContextMessage =
        "The context '" + PALXCoreComplianceServiceConts.Context.Name + "' is not defined. PALXCoreCompliance will not be initialized.";

    internal const string OnboardingInProgressMessage = "There is already Apple Tracking Onboarding in progress. Wait for it to finish.";

    /// <summary>
    /// Static, so it outlives the instance until ResetProcessState; ReadFlag relies on Start having
    /// set it first.
    /// </summary>
    private static Context.Context? _context;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start

    private readonly Func<SceneObject, IAppTrackingTransparencyScript>? _scriptFactory;

    private bool _flagDisableComplianceGDPR;
    private bool _flagDisableComplianceCCPA;
    /// <summary>
    /// Passed on negated as the tracking service's enabled state, so true makes the device count as
    /// unsupported throughout this class.
    /// </summary>
    private bool _flagDisableComplianceAppleATT;
    private bool _initialized;
    private IPALXAppleAppTrackingComplianceService? _appleAppTrackingServiceInstance;
    private IPALXPersonalDataAccessService? _personalDataAccessServiceInstance;
    private bool _isAppleTrackingServiceInitialized;
    private bool _isPersonalDataAccessServiceInitialized;
    /// <summary>
    /// Status at the moment the tracking service reported ready, kept as the "before" value of the
    /// prompt's result event. It is NotDetermined, the enum's zero value, until then.
    /// </summary>
    private AppTrackingAuthorizationStatus _appStartAppleAppTrackingConsentStatus;
    private bool _appleATTOnBoardingDisplayedOnAppStartBefore;
    /// <summary>
    /// Non-null from StartOnboarding until FinalizeOnboarding or a failed Show; a second onboarding
    /// in between is refused with an exception.
    /// </summary>
    private IPALXAppleTrackingOnboardingViewController? _inProgressAppleTrackingOnboardingViewController;
    private bool _setupBackgroundListener;
    /// <summary>
    /// Belongs to the onboarding in progress: true when the status was already answered as it
    /// began, so an Ok may lead to the settings instead of the prompt.
    /// </summary>
    private bool _allowiOSOpenPrivacySettings;
    /// <summary>
    /// True between sending the player to the settings and the next resume, which is then taken as
    /// the end of the onboarding.
    /// </summary>
    private bool _redirectedToPrivacySettings;
    /// <summary>
    /// Status seen at the last pause; null means there is nothing to compare on resume.
    /// </summary>
    private AppTrackingAuthorizationStatus? _cachedValue;
    private bool _readyRaised;

    public PALXCoreComplianceService()
        : this(null)
    {
    }

    /// <summary>Core compliance whose tracking script is added by <paramref name="scriptFactory"/> (the empty script when none).</summary>
    internal PALXCoreComplianceService(Func<SceneObject, IAppTrackingTransparencyScript>? scriptFactory)
    {
        _scriptFactory = scriptFactory;
    }

    public event Action? OnServiceInitialized;

    public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    public IPALXPersonalDataAccessService? PersonalDataAccessService => _personalDataAccessServiceInstance;

    public bool Initialized => _initialized;

    /// <summary>The configuration flags as read at start; nothing here acts on the GDPR and CCPA ones.</summary>
    internal (bool Gdpr, bool Ccpa, bool AppleAtt) DisableFlags => (_flagDisableComplianceGDPR, _flagDisableComplianceCCPA, _flagDisableComplianceAppleATT);

    public void Awake()
    {
    }

    public void Start()
    {
        _context = Context.Context.GetInstance();
        var section = PALXCoreComplianceServiceConts.Context.Name;
        if (!_context.HasContext(section))
        {
            // Without the section no sub-service is created and Initialized stays false. The
            // questions then use their fallbacks: not supported, status NotDetermined, consent
            // authorized, advertising id not readable.
            logger.Fatal(MissingContextMessage);
            return;
        }

        _flagDisableComplianceGDPR = ReadFlag(section, PALXCoreComplianceServiceConts.Context.KeyDisableComplianceGDPR);
        _flagDisableComplianceCCPA = ReadFlag(section, PALXCoreComplianceServiceConts.Context.KeyDisableComplianceCCPA);
        _flagDisableComplianceAppleATT = ReadFlag(section, PALXCoreComplianceServiceConts.Context.KeyDisableComplianceAppleATT);
        // Read once, before any onboarding of this run can write the flag; without a persistence
        // service it counts as not displayed.
        _appleATTOnBoardingDisplayedOnAppStartBefore =
            _persistencyService?.GetBool(PALXCoreComplianceServiceConts.PersistencyAppleATTOnBoardingDisplayedOnAppStartBeforeFlag, false) ?? false;

        logger.Info("Loading core-compliance core services...");
        var att = new PALXAppleAppTrackingComplianceService(!_flagDisableComplianceAppleATT, _scriptFactory);
        _appleAppTrackingServiceInstance = att;
        // Both handlers are attached before LoadServices, because a sub-service may report while
        // the batch is still loading and that report would be lost.
        att.OnInitialized += () =>
        {
            // Taken before CheckReady, so the start status is in place when a readiness subscriber
            // opens the prompt straight away.
            _appStartAppleAppTrackingConsentStatus = att.TrackingAuthorizationStatus;
            CheckReady(att: true);
        };

        var personalData = new PALXPersonalDataAccessService();
        _personalDataAccessServiceInstance = personalData;
        personalData.OnServiceInitialized += () => CheckReady(personalData: true);

        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPALXAppleAppTrackingComplianceService), att),
            new KeyValuePair<Type, IService>(typeof(IPALXPersonalDataAccessService), personalData),
        ]);
        logger.Info("Completed loading core-compliance core services..");
        _initialized = true;
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// Follows the tracking consent alone, so it is also true where tracking consent is unsupported
    /// or disabled.
    /// </summary>
    public bool IsAnalyticsMMPSDKLoadAuthorized() => IsAppleAppTrackingTransparencyConsentAuthorized();

    /// <summary>
    /// A missing service, provider or access answer makes the whole chain null, which counts as not
    /// authorized.
    /// </summary>
    public bool IsIDFAAccessAuthorized() =>
        _personalDataAccessServiceInstance?.GetDataAccessProvider(DataAccessLinks.PlatformAdvertisingIdKey)?.IsAccessAuthorized.Authorized ?? false;

    public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => _appleATTOnBoardingDisplayedOnAppStartBefore;

    // ----- app-tracking consent ------------------------------------------------------------------------------------

    public bool IsAppleAppTrackingSupportedOnCurrentDevice() =>
        _appleAppTrackingServiceInstance is { IsEnabled: true } att && att.IsSupported;

    public void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
        // Nothing is raised here, so a caller waiting for the consent event must check support
        // first.
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        var status = AppleAppTrackingTransparencyUserConsentStatus();
        if (status != AppTrackingAuthorizationStatus.NotDetermined)
        {
            // Already answered, so the system prompt is not asked for again; the flow still
            // completes, and subscribers get the known status, for example Denied from an earlier
            // run.
            CompleteFlow(status);
            return;
        }

        if (trackingOnboardingViewController != null)
        {
            StartOnboarding(trackingOnboardingViewController, settingsAllowed: false);
        }
        else
        {
            RequestAuthorization();
        }
    }

    public void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        // Checked after the support test, so null is accepted on a device without tracking consent
        // and throws elsewhere.
        ArgumentNullException.ThrowIfNull(trackingOnboardingViewController);
        var status = AppleAppTrackingTransparencyUserConsentStatus();
        if (status == AppTrackingAuthorizationStatus.Authorized)
        {
            logger.Debug("ATT already requested and allowed.");
            // The screen was never subscribed or put in progress, so it is disposed directly
            // instead of through FinalizeOnboarding, and no consent event is raised.
            trackingOnboardingViewController.Dispose(false, AppTrackingAuthorizationStatus.Authorized);
            return;
        }

        // Answered before: only the system's settings can change it now.
        StartOnboarding(trackingOnboardingViewController, settingsAllowed: status != AppTrackingAuthorizationStatus.NotDetermined);
    }

    public void OpenAppleAppTrackingTransparencyPreferencesInSettings()
    {
        if (!IsAppleAppTrackingSupportedOnCurrentDevice())
        {
            return;
        }

        _appleAppTrackingServiceInstance!.OpenTrackingPreferences();
        PALXCoreComplianceAnalyticsHelper.TrackATTFunnelOpenSettingStepEvent();
    }

    /// <summary>
    /// Differs from the status on an unsupported device: this gives true while
    /// AppleAppTrackingTransparencyUserConsentStatus gives NotDetermined, so the two must not be
    /// derived from each other.
    /// </summary>
    public bool IsAppleAppTrackingTransparencyConsentAuthorized() =>
        _appleAppTrackingServiceInstance is { IsEnabled: true } att && att.IsSupported
            ? att.TrackingAuthorizationStatus == AppTrackingAuthorizationStatus.Authorized
            : true;

    /// <summary>
    /// Without a service the status is null, which matches neither value and gives false.
    /// </summary>
    public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() =>
        _appleAppTrackingServiceInstance?.TrackingAuthorizationStatus is AppTrackingAuthorizationStatus.Restricted or AppTrackingAuthorizationStatus.Denied;

    /// <summary>
    /// NotDetermined has two meanings here, not answered yet and not supported; only
    /// IsAppleAppTrackingSupportedOnCurrentDevice tells them apart.
    /// </summary>
    public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() =>
        IsAppleAppTrackingSupportedOnCurrentDevice()
            ? _appleAppTrackingServiceInstance!.TrackingAuthorizationStatus
            : AppTrackingAuthorizationStatus.NotDetermined;

    /// <summary>
    /// Only a stored bool true counts; a missing key, null or the text "true" reads as false.
    /// </summary>
    private bool ReadFlag(string section, string key) =>
        _context!.ContainsData(section, key) && _context.GetData(section, key) is true;

    /// <summary>
    /// Each caller passes only its own argument; a null leaves the other sub-service's flag
    /// untouched, so the reports may come in either order.
    /// </summary>
    private void CheckReady(bool? att = null, bool? personalData = null)
    {
        if (att.HasValue)
        {
            _isAppleTrackingServiceInitialized = att.Value;
        }

        if (personalData.HasValue)
        {
            _isPersonalDataAccessServiceInitialized = personalData.Value;
        }

        // Each sub-service reports once per run; the latch keeps readiness single even if one reported twice.
        if (_isAppleTrackingServiceInitialized && _isPersonalDataAccessServiceInitialized && !_readyRaised)
        {
            _readyRaised = true;
            OnServiceInitialized?.Invoke();
        }
    }

    private void StartOnboarding(IPALXAppleTrackingOnboardingViewController screen, bool settingsAllowed)
    {
        // Stands outside the try, so this exception reaches the caller and the running onboarding
        // is left as it is.
        if (_inProgressAppleTrackingOnboardingViewController != null)
        {
            throw new VxException(0, OnboardingInProgressMessage);
        }

        // Field, slot and handler are set before Show, because a screen may answer inside Show and
        // OnOnboardingComplete needs all of them.
        _allowiOSOpenPrivacySettings = settingsAllowed;
        _inProgressAppleTrackingOnboardingViewController = screen;
        try
        {
            screen.OnComplete += OnOnboardingComplete;
            screen.Show(this);
            if (!settingsAllowed)
            {
                // Written only when the status was NotDetermined at the start, and after Show, so
                // a screen that throws does not count as displayed.
                _persistencyService?.SetBool(PALXCoreComplianceServiceConts.PersistencyAppleATTOnBoardingDisplayedOnAppStartBeforeFlag, true, true);
            }
        }
        catch (Exception e)
        {
            // Undoes the subscription and frees the slot, so a later attempt is not refused; the
            // exception is logged and does not reach the caller.
            screen.OnComplete -= OnOnboardingComplete;
            _inProgressAppleTrackingOnboardingViewController = null;
            logger.Error("Cannot show Apple Tracking Onboarding UI due to unexpected exception.", e);
        }
    }

    private void OnOnboardingComplete(object? sender, PLAXAppleTrackingOnboardingCompleteEventArgs e)
    {
        // Read anew, since the status may have changed while the screen was open.
        var status = AppleAppTrackingTransparencyUserConsentStatus();
        if (e.Status == PALXAppleTrackingOnboardingStatus.Cancel)
        {
            logger.Debug("Onboarding UI returned Cancel for requesting Tracking Authorization. Canceled.");
            // Finalized before CompleteFlow, so the slot is already free if a consent subscriber
            // starts another onboarding.
            FinalizeOnboarding(false, status);
            CompleteFlow(status);
            return;
        }

        logger.Debug("Onboarding UI returned Ok for requesting Tracking Authorization. Requesting authorization...");
        if (status == AppTrackingAuthorizationStatus.NotDetermined)
        {
            // The screen stays in progress while the system prompt is open; OnPromptAnswered
            // disposes it with the final status.
            RequestAuthorization();
            return;
        }

        if (_allowiOSOpenPrivacySettings)
        {
            // Only the resume listener ends this onboarding; without a flow completed before, it would not listen yet
            // and the screen would stay in progress for the rest of the run.
            _redirectedToPrivacySettings = true;
            SetupBackgroundListener();
            OpenAppleAppTrackingTransparencyPreferencesInSettings();
            return;
        }

        logger.Debug("Not allowed to show iOS Tracking Preferences and ATT already answered. Cannot continue.");
        FinalizeOnboarding(false, status);
        CompleteFlow(status);
    }

    private void RequestAuthorization()
    {
        // The answer comes through the callback, with or without an onboarding screen.
        _appleAppTrackingServiceInstance!.RequestTrackingAuthorization(OnPromptAnswered);
        PALXCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepShownEvent(AppleAppTrackingTransparencyUserConsentStatus(), PALXCoreComplianceAnalyticsHelper.SourceAppStart);
    }

    private void OnPromptAnswered(AppTrackingAuthorizationStatus status)
    {
        FinalizeOnboarding(true, status);
        CompleteFlow(status);
        // Pairs the new status with the one at start: a first answer of Authorized is sent as
        // "authorized" against "notdetermined".
        PALXCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupShowResultEvent(status, _appStartAppleAppTrackingConsentStatus);
    }

    private void FinalizeOnboarding(bool promptRequested, AppTrackingAuthorizationStatus status)
    {
        var screen = _inProgressAppleTrackingOnboardingViewController;
        if (screen == null)
        {
            // Normal for a prompt shown without onboarding.
            return;
        }

        logger.Debug("Finalizing Apple Tracking Onboarding...");
        // Detached before Dispose, so a screen that raises OnComplete while closing does not start
        // the flow again.
        screen.OnComplete -= OnOnboardingComplete;
        try
        {
            screen.Dispose(promptRequested, status);
        }
        catch (Exception e)
        {
            logger.Error("Apple Tracking Onboarding View Controller cannot be disposed and throwed an exception.", e);
        }

        // Reached even when Dispose throws, as the catch only logs; otherwise each later
        // onboarding would be refused. During Dispose the slot is still taken.
        _inProgressAppleTrackingOnboardingViewController = null;
    }

    private void CompleteFlow(AppTrackingAuthorizationStatus status)
    {
        // Raised even when the status is unchanged, for example after a cancel, so subscribers
        // must treat it as "flow finished" and not as proof of a change.
        OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);
        SetupBackgroundListener();
    }

    /// <summary>Subscribes the resume listener the first time it is asked for; later calls do nothing.</summary>
    private void SetupBackgroundListener()
    {
        if (_setupBackgroundListener)
        {
            return;
        }

        // Set before the support check, so an unsupported device is also decided once and logged
        // once.
        _setupBackgroundListener = true;
        if (_appleAppTrackingServiceInstance is not { IsEnabled: true } att || !att.IsSupported)
        {
            logger.Debug("Cannot setup Background Listener for ATT Status changes due to Platform is not supported or enabled.");
            return;
        }

        // Removing a handler that is not attached does nothing, so this pair leaves this instance
        // subscribed exactly once.
        AppLifeCycleManager.OnPauseStateChanged -= OnPauseStateChanged;
        AppLifeCycleManager.OnPauseStateChanged += OnPauseStateChanged;
    }

    private void OnPauseStateChanged(object? sender, PauseStateChangeEventArgs e)
    {
        var status = AppleAppTrackingTransparencyUserConsentStatus();
        if (e.IsPaused)
        {
            // Remembered for the next resume: Denied here and Authorized on return raises the
            // event with Authorized, while Denied on both sides raises nothing.
            _cachedValue = status;
            return;
        }

        if (_inProgressAppleTrackingOnboardingViewController != null)
        {
            if (!_redirectedToPrivacySettings)
            {
                logger.Debug("Onboarding UI is active. We don't do anything...");
                // The screen is still waiting for an answer and its own flow will report the
                // status, so the cached value is dropped instead of compared.
                _cachedValue = null;
                return;
            }

            _redirectedToPrivacySettings = false;
            // Back from the settings, the onboarding ends with false, as no system prompt was
            // asked for. The comparison below still runs, so subscribers hear of it only if the
            // status changed.
            FinalizeOnboarding(false, status);
        }

        if (_cachedValue.HasValue && _cachedValue.Value != status)
        {
            OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);
        }

        // Cleared so that a resume without a new pause compares nothing.
        _cachedValue = null;
    }

    /// <summary>Forgets the context store it read (the store is made anew after a reset).</summary>
    internal static void ResetProcessState() => _context = null;
}
