using Tumbra.DevicePlugins;
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.AppTrackingTransparency.Script;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;

namespace Tumbra.Framework.Tests.Core.Compliance;

/// <summary>A tracking script of a platform that has the prompt: the test sets the status and answers the prompt.</summary>
public sealed class SupportingAttScript : Behaviour, IAppTrackingTransparencyScript
{
    public event Action? OnInitialized;

    public bool IsInitialized { get; private set; }

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus { get; set; }

    public bool IsSupported { get; set; } = true;

    public int PreferencesOpened { get; private set; }

    /// <summary>The prompt's callback while the system prompt is up.</summary>
    public Action<AppTrackingAuthorizationStatus>? PendingPrompt { get; private set; }

    /// <summary>
    /// Nothing is answered here. The callback is only kept until Answer is called, and a second
    /// request before that replaces the first.
    /// </summary>
    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? callback) => PendingPrompt = callback;

    public void OpenTrackingPreferences() => PreferencesOpened++;

    /// <summary>The player answers the system prompt.</summary>
    public void Answer(AppTrackingAuthorizationStatus status)
    {
        // The status changes before the callback runs, so code that reads it from inside the
        // callback sees the new answer. The pending callback is cleared first as well, so a new
        // request made from inside it is not wiped out.
        TrackingAuthorizationStatus = status;
        var prompt = PendingPrompt;
        PendingPrompt = null;
        prompt?.Invoke(status);
    }

    protected override void OnStart()
    {
        // The flag is set before the event is raised, because a listener may check it straight
        // away.
        IsInitialized = true;
        OnInitialized?.Invoke();
    }
}

/// <summary>An onboarding screen the test answers by hand; it records what it was told.</summary>
public sealed class ProbeOnboardingScreen : PALXAbstractAppleTrackingOnboardingViewController
{
    public ProbeOnboardingScreen(string reason = "probe_reason")
        : base(new Reason(reason))
    {
    }

    public int Shown { get; private set; }

    public List<(bool PopupRequested, AppTrackingAuthorizationStatus Status)> Disposed { get; } = new();

    public bool ThrowOnShow { get; set; }

    public bool ThrowOnDispose { get; set; }

    public Dictionary<string, object>? Custom { get; set; }

    public void Answer(PALXAppleTrackingOnboardingStatus status) => Complete(status);

    public override void Dispose(bool popupRequested, AppTrackingAuthorizationStatus status)
    {
        // Recorded before the optional exception, so a test can check the arguments even when
        // disposal fails.
        Disposed.Add((popupRequested, status));
        if (ThrowOnDispose)
        {
            throw new InvalidOperationException("the screen is gone");
        }
    }

    protected override void _Show(IPALXCoreComplianceService service)
    {
        // Counts attempts to show the screen, including those that then throw.
        Shown++;
        if (ThrowOnShow)
        {
            throw new InvalidOperationException("no canvas");
        }
    }

    protected override Dictionary<string, object>? GetCustomEventDataMap() => Custom;

    /// <summary>
    /// Passes the given text through unchanged as the event type, so a test can find its own reason
    /// in the payloads.
    /// </summary>
    private sealed class Reason(string text) : IPALXAppleTrackingOnboardingLaunchReason
    {
        public string ToAnalyticsEventType() => text;
    }
}

/// <summary>An app-set plug-in whose outcome and failures the test chooses; it counts frames of the running engine.</summary>
public sealed class ProbeAppSetId : IAppSetIdPlugin
{
    /// <summary>
    /// Null until a preload succeeds; the outcome is counted from this frame.
    /// </summary>
    private long? _startFrame;

    /// <summary>Frames after the preload at which the outcome shows.</summary>
    public int OutcomeAfterFrames { get; set; }

    public bool Fails { get; set; }

    public int Scope { get; set; } = 2;

    public string? Id { get; set; } = "0f8fad5b-d9cb-469f-a165-70867728950e";

    public Exception? ThrowOnPreLoad { get; set; }

    public Exception? ThrowOnPoll { get; set; }

    public Exception? ThrowOnGetId { get; set; }

    public int PreLoads { get; private set; }

    public void PreLoad()
    {
        // Failed attempts are counted too, since the exception is raised only afterwards.
        PreLoads++;
        if (ThrowOnPreLoad != null)
        {
            throw ThrowOnPreLoad;
        }

        // A repeated preload keeps the first start frame and so does not postpone the outcome.
        _startFrame ??= EngineRuntime.Current.Clock.FrameCount;
    }

    /// <summary>
    /// Loaded and failed are both false until the outcome is due, and from then on exactly one of
    /// them is true, depending on Fails.
    /// </summary>
    public bool IsLoaded() => Due() && !Fails;

    public bool IsFailed() => Due() && Fails;

    public int GetScope() => Scope;

    public string? GetId() => ThrowOnGetId != null ? throw ThrowOnGetId : Id;

    private bool Due()
    {
        // A chosen poll failure comes first, so it is raised even before any preload.
        if (ThrowOnPoll != null)
        {
            throw ThrowOnPoll;
        }

        // With a preload at frame 10 and OutcomeAfterFrames at 3, this turns true at frame 13.
        // With 0 it is true in the preload's own frame, and without a preload it stays false.
        return _startFrame.HasValue && EngineRuntime.Current.Clock.FrameCount - _startFrame.Value >= OutcomeAfterFrames;
    }
}

/// <summary>
/// The delegate runs on each call, so a test can return a different value every time, count the
/// calls or throw. The two probes below work the same way.
/// </summary>
public sealed class ProbeUtilities(Func<string?> answer) : IAndroidUtilities
{
    public string? GetAndroidID() => answer();
}

public sealed class ProbeAdvertisingIdClient(Func<AdvertisingIdInfo> answer) : IAdvertisingIdClient
{
    public AdvertisingIdInfo GetAdvertisingIdInfo() => answer();
}

public sealed class ProbeSecureSettings(Func<string, string?> answer) : ISecureSettings
{
    public string? GetString(string name) => answer(name);
}

/// <summary>Copies of every "analytics_event_track" payload sent while it lives.</summary>
public sealed class AnalyticsBusRecorder
{
    /// <summary>
    /// Each payload is copied on arrival, so a sender that later reuses or changes its map does not
    /// alter the record. A null payload is kept as an empty map, which keeps the count of events
    /// right.
    /// </summary>
    public AnalyticsBusRecorder() =>
        EventDispatcher.AddEventListener(PALXCoreComplianceAnalyticsHelper.AnalyticsEventType,
            (_, payload) => Payloads.Add(new Dictionary<string, object>(payload ?? new Dictionary<string, object>())));

    public List<Dictionary<string, object>> Payloads { get; } = new();
}

/// <summary>Tier 1 as start-up loads it, and what core compliance reported, frame by frame.</summary>
public sealed class CoreComplianceBoot
{
    private CoreComplianceBoot(PALXCoreComplianceService service)
    {
        Service = service;
    }

    public PALXCoreComplianceService Service { get; }

    /// <summary>The frame count at each ready report (one entry when all is well).</summary>
    public List<long> ReadyFrames { get; } = new();

    /// <summary>Ready reports that came while the tier-1 batch was still loading.</summary>
    public int ReadyInsideLoad { get; private set; }

    public List<AppTrackingAuthorizationStatus> ConsentChanges { get; } = new();

    public SupportingAttScript? Script { get; private set; }

    public bool Ready => ReadyFrames.Count > 0;

    /// <summary>Writes the section (unless <paramref name="section"/> is false) and loads persistency, user id and core compliance in one batch.</summary>
    public static CoreComplianceBoot Load(
        bool section = true,
        bool disableAtt = false,
        bool? useAppSetId = null,
        bool supportingScript = false,
        AppTrackingAuthorizationStatus status = AppTrackingAuthorizationStatus.NotDetermined)
    {
        if (section)
        {
            var data = ContextBuilder.Create().BeginContext(PALXCoreComplianceServiceConts.Context.Name)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceGDPR, false, true)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceCCPA, false, true)
                .PutData(PALXCoreComplianceServiceConts.Context.KeyDisableComplianceAppleATT, disableAtt, true);
            // Null leaves the key out of the section altogether, which is a different case from
            // writing false.
            if (useAppSetId.HasValue)
            {
                data.PutData(PALXCoreComplianceServiceConts.Context.KeyUseAppSetIDForVendorID, useAppSetId.Value, true);
            }
        }

        // Declared before the factory because the factory's closure fills in the script through
        // it. It is assigned right after the service is constructed, so the factory must not run
        // inside that constructor.
        CoreComplianceBoot? boot = null;
        Func<SceneObject, IAppTrackingTransparencyScript>? factory = null;
        if (supportingScript)
        {
            factory = o =>
            {
                var script = o.AddBehaviour<SupportingAttScript>();
                // Set while the script is being created, before its OnStart, so the service finds
                // the chosen status from the beginning.
                script.TrackingAuthorizationStatus = status;
                boot!.Script = script;
                return script;
            };
        }

        // A null factory leaves the choice of script to the service.
        var service = new PALXCoreComplianceService(factory);
        boot = new CoreComplianceBoot(service);
        var loading = true;
        // The listeners are attached before loading begins; a ready report raised during the batch
        // would otherwise be missed. The closure reads the loading flag at the moment of the
        // report, so reports before the flag is cleared count as inside the load.
        service.OnServiceInitialized += () =>
        {
            boot.ReadyFrames.Add(EngineRuntime.Current.Clock.FrameCount);
            boot.ReadyInsideLoad += loading ? 1 : 0;
        };
        service.OnAppleAppTrackingTransparencyConsentChanged += (_, s) => boot.ConsentChanges.Add(s);
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(IUserService), new UserService()),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), service),
        ]);
        loading = false;
        return boot;
    }
}
