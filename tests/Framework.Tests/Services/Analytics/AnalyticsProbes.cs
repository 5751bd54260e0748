/*
 * Stands in for the collaborators of the analytics service so that a test can steer their answers
 * and read back what was called. The recording adapters of one test append to a single list handed
 * to them, so that list shows the order of calls across adapters as well as within one. The
 * compliance double answers from settable properties and raises the consent event on request. Set
 * the properties before the service is booted where they must count during the boot.
 */
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;

namespace Tumbra.Framework.Tests.Services.Analytics;

// The doubles of the analytics service tests: adapters that journal their calls, and the two compliance services.

/// <summary>An adapter that writes every call to a shared journal as "id:Operation" and answers as told.</summary>
internal sealed class RecordingAdapter : AbstractAnalyticsAdapter
{
    /// <summary>
    /// Both the answer of GetImplementationId and the prefix of the journal lines, so two adapters
    /// built with one id share their entries in Calls.
    /// </summary>
    private readonly string _id;
    /// <summary>
    /// Handed in by the test and not copied, so clearing the test's list also empties Calls.
    /// </summary>
    private readonly List<string> _journal;

    public RecordingAdapter(string id, List<string> journal, bool readyOnStart = true, bool fullyCompliant = false)
    {
        _id = id;
        _journal = journal;
        ReadyOnStart = readyOnStart;
        FullyCompliant = fullyCompliant;
    }

    /// <summary>
    /// The accessors of the three session events journal the subscription and drop the handler, so
    /// no handler is kept or raised. A "+" marks an addition and a "-" a removal, as in
    /// "A:OnSessionCreated+".
    /// </summary>
    public override event Action? OnSessionEnding
    {
        add => Record("OnSessionEnding+");
        remove => Record("OnSessionEnding-");
    }

    public override event Action? OnSessionEnded
    {
        add => Record("OnSessionEnded+");
        remove => Record("OnSessionEnded-");
    }

    public override event Action? OnSessionCreated
    {
        add => Record("OnSessionCreated+");
        remove => Record("OnSessionCreated-");
    }

    /// <summary>
    /// Read when Start runs; a change after that leaves the inherited ready flag as it was.
    /// </summary>
    public bool ReadyOnStart { get; set; }

    public bool FullyCompliant { get; set; }

    /// <summary>What <see cref="CreateServerRevenueEvent"/> answers.</summary>
    public object? RevenueRecord { get; set; }

    /// <summary>
    /// Holds the payload reference as it came in, so a test can check for the same instance and not
    /// just equal content.
    /// </summary>
    public List<(string Name, Dictionary<string, string>? Payload)> Events { get; } = new();

    /// <summary>This adapter's own calls, without the "id:" prefix.</summary>
    public List<string> Calls => _journal.Where(c => c.StartsWith(_id + ":", StringComparison.Ordinal)).Select(c => c[(_id.Length + 1)..]).ToList();

    public override void SetService(IAnalyticsService? analyticsService)
    {
        base.SetService(analyticsService);
        Record("SetService");
    }

    public override void Awake() => Record("Awake");

    /// <summary>
    /// The inherited ready flag gets its value here, after the call is journalled, so an adapter
    /// told to fail still shows that it was started.
    /// </summary>
    public override void Start()
    {
        Record("Start");
        ready = ReadyOnStart;
    }

    public override void Destroy() => Record("Destroy");

    public override void OnServiceReady() => Record("OnServiceReady");

    public override string GetImplementationId() => _id;

    public override bool IsFullyiOS14Compliant() => FullyCompliant;

    /// <summary>
    /// Journals the amount but not the parameters, as "CreateServerRevenueEvent 199", and hands
    /// back RevenueRecord, which is null until a test sets it.
    /// </summary>
    public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters)
    {
        Record("CreateServerRevenueEvent " + amount);
        return RevenueRecord;
    }

    public override void TrackRevenue(int amount, Dictionary<string, string>? parameters) => Record("TrackRevenue " + amount);

    public override void TrackEvent(string eventName, Dictionary<string, string>? payload)
    {
        Record("TrackEvent " + eventName);
        Events.Add((eventName, payload));
    }

    /// <summary>
    /// Runs the function at once, so the journal holds the value and not the delegate: a key
    /// "test_key" with a function returning "t1" gives "AddConfigFromContext test_key=t1".
    /// </summary>
    public override void AddConfigFromContext(string key, Func<string?> function) => Record("AddConfigFromContext " + key + "=" + function());

    public override void RemoveConfigFromContext(string key) => Record("RemoveConfigFromContext " + key);

    public override void DestroyAnalyticsData() => Record("DestroyAnalyticsData");

    /// <summary>
    /// The flag is written in the text form of bool, so tests compare with "Enable True" and
    /// "Enable False".
    /// </summary>
    public override void Enable(bool flag) => Record("Enable " + flag);

    private void Record(string call) => _journal.Add(_id + ":" + call);
}

/// <summary>Core compliance as analytics sees it, with the consent answers set by the test.</summary>
internal sealed class CoreComplianceDouble : AbstractService, IPALXCoreComplianceService
{
    private Action? _onServiceInitialized;

    public event Action? OnServiceInitialized
    {
        add => _onServiceInitialized += value;
        remove => _onServiceInitialized -= value;
    }

    public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged;

    public bool Supported { get; set; }

    /// <summary>
    /// One flag answers three questions: consent authorised, SDK load authorised and IDFA access
    /// authorised. It is independent of ConsentStatus, so a test that needs the two to agree has to
    /// set both.
    /// </summary>
    public bool Authorized { get; set; } = true;

    public AppTrackingAuthorizationStatus ConsentStatus { get; set; } = AppTrackingAuthorizationStatus.NotDetermined;

    public IPALXPersonalDataAccessService? PersonalDataAccessService => null;

    /// <summary>
    /// True from construction on, so a caller that checks it finds nothing to wait for.
    /// </summary>
    public bool Initialized => true;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public bool IsAppleAppTrackingSupportedOnCurrentDevice() => Supported;

    public void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
    }

    public void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
    {
    }

    public void OpenAppleAppTrackingTransparencyPreferencesInSettings()
    {
    }

    public bool IsAppleAppTrackingTransparencyConsentAuthorized() => Authorized;

    /// <summary>
    /// Derived from ConsentStatus and not from Authorized, so it follows RaiseConsentChanged;
    /// NotDetermined and Authorized both give false.
    /// </summary>
    public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() =>
        ConsentStatus is AppTrackingAuthorizationStatus.Denied or AppTrackingAuthorizationStatus.Restricted;

    public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() => ConsentStatus;

    public bool IsAnalyticsMMPSDKLoadAuthorized() => Authorized;

    public bool IsIDFAAccessAuthorized() => Authorized;

    public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => false;

    /// <summary>Handlers of the consent event subscribed now.</summary>
    public int ConsentSubscribers => OnAppleAppTrackingTransparencyConsentChanged?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Stores the status before raising the event, so a handler that asks the double back already
    /// gets the new answer. Authorized stays as the test set it. With no subscriber the status
    /// still changes.
    /// </summary>
    public void RaiseConsentChanged(AppTrackingAuthorizationStatus status)
    {
        ConsentStatus = status;
        OnAppleAppTrackingTransparencyConsentChanged?.Invoke(this, status);
    }
}

