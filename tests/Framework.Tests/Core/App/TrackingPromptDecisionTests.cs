/*
 * Checks when start-up judges the tracking-consent prompt due, and which analytics events and log
 * text that judgement leaves behind. VxApp keeps its compliance service and config in static
 * fields, so the constructor resets them and Arrange then plants a TrackingDouble and a config by
 * reflection. The answer comes back as a return value, while the events arrive through the
 * listener that the constructor registers and collect in a list. xUnit builds a new instance for
 * every case, so that list starts empty, and Dispose undoes the static registrations for whichever
 * test runs next.
 */
using System.Reflection;
using Tumbra.Framework.Tests.Core.Compliance;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.EventSystem;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Framework.Tests.Core.App;

/// <summary>The start-up's answer to whether the tracking-consent prompt is due, over every input it weighs.</summary>
public sealed class TrackingPromptDecisionTests : EngineFrameworkTest
{
    private readonly List<Dictionary<string, object>> _events = new();
    private readonly string? _listener;

    public TrackingPromptDecisionTests()
    {
        // Resetting comes first because the fields Arrange fills are static and would otherwise
        // carry a double from one test into the next.
        VxApp.ResetForTests();
        _listener = EventDispatcher.AddEventListener(PALXCoreComplianceAnalyticsHelper.AnalyticsEventType, (_, payload) => _events.Add(payload!));
        LogEverything();
    }

    public override void Dispose()
    {
        // The dispatcher is static too: a listener left behind would keep this instance alive and
        // go on adding to its list during later tests.
        EventDispatcher.RemoveEventListener(PALXCoreComplianceAnalyticsHelper.AnalyticsEventType, _listener);
        VxApp.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The view columns decide only when tracking is supported and undetermined. With a view shown
    /// before and no repeat on each start the answer is false, with reason "unknown"; setting the
    /// repeat flag turns the same row true. Without a view, having been shown before blocks
    /// nothing. Column order must match the parameters of the theory, as several neighbours are
    /// plain bools and a swap would still compile.
    /// </summary>
    public static TheoryData<string, bool, AppTrackingAuthorizationStatus, bool, bool, bool, bool, string> Cases => new()
    {
        // name, supported, status, onboarding view given, shown at a start before, again on each start, answer, reason when not shown
        { "not supported", false, AppTrackingAuthorizationStatus.NotDetermined, false, false, false, false, "not_supported" },
        { "not supported, with a view never shown", false, AppTrackingAuthorizationStatus.NotDetermined, true, false, true, false, "not_supported" },
        { "undetermined, no view", true, AppTrackingAuthorizationStatus.NotDetermined, false, false, false, true, "" },
        { "undetermined, no view, shown before", true, AppTrackingAuthorizationStatus.NotDetermined, false, true, false, true, "" },
        { "authorized", true, AppTrackingAuthorizationStatus.Authorized, false, false, false, false, "responded_before" },
        { "denied", true, AppTrackingAuthorizationStatus.Denied, false, false, false, false, "responded_before" },
        { "restricted", true, AppTrackingAuthorizationStatus.Restricted, false, false, false, false, "responded_before" },
        { "denied, view never shown, each start", true, AppTrackingAuthorizationStatus.Denied, true, false, true, false, "responded_before" },
        { "undetermined, view never shown", true, AppTrackingAuthorizationStatus.NotDetermined, true, false, false, true, "" },
        { "undetermined, view shown before", true, AppTrackingAuthorizationStatus.NotDetermined, true, true, false, false, "unknown" },
        { "undetermined, view shown before, each start", true, AppTrackingAuthorizationStatus.NotDetermined, true, true, true, true, "" },
        { "undetermined, view never shown, each start", true, AppTrackingAuthorizationStatus.NotDetermined, true, false, true, true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_prompt_is_due_only_where_supported_unanswered_and_the_onboarding_allows_it(
        string name, bool supported, AppTrackingAuthorizationStatus status, bool withView, bool shownBefore, bool eachStart, bool expected, string reason)
    {
        // The name only labels the row in the test output; the discard marks the parameter as
        // deliberately unused.
        _ = name;
        var compliance = new TrackingDouble(supported, status, shownBefore);
        Arrange(compliance, new VxAppConfig("app", null, null, null, null, null,
            appleTrackingOnboardingViewController: withView ? new ProbeOnboardingScreen() : null,
            displayAppleTrackingOnboardingViewControllerOnEachStartIfNotResponded: eachStart));

        // The assertions below depend on this single call: a second one would add another query
        // event and break Assert.Single.
        Assert.Equal(expected, VxApp.ShouldShowAppleAppTrackingTransparencyPopup());

        var authorized = status == AppTrackingAuthorizationStatus.Authorized;
        var deniedOrRestricted = status is AppTrackingAuthorizationStatus.Denied or AppTrackingAuthorizationStatus.Restricted;
        // The query event is expected whatever the answer. The indexer throws if a captured event
        // has no "step" entry, so an event of another shape fails the test here.
        var query = Assert.Single(_events, e => (string)e["step"] == "att_popup_query");
        // Pairs are compared in order, so the payload's key order is part of what is checked. The
        // values must be lower-case text, since a boxed bool would print as "True". With this
        // double, is_enabled follows is_supported.
        Assert.Equal(
            ["event_name=att_funnel", "step=att_popup_query", "is_authorized=" + Lower(authorized), "is_supported=" + Lower(supported), "is_enabled=" + Lower(supported)],
            query.Select(p => p.Key + "=" + p.Value));
        var notShown = _events.Where(e => (string)e["step"] == "att_popup_show").ToList();
        // A positive answer reports no show event at this point; only a refusal is recorded, once,
        // with its reason.
        if (expected)
        {
            Assert.Empty(notShown);
        }
        else
        {
            // The enum name is lower-cased without separators, so NotDetermined is expected as
            // "notdetermined".
            Assert.Equal(
                ["event_name=att_funnel", "step=att_popup_show", "status=not_shown", "reason=" + reason, "att_status=" + status.ToString().ToLowerInvariant(), "source=app_start"],
                Assert.Single(notShown).Select(p => p.Key + "=" + p.Value));
        }

        // Concatenating a bool gives "True" or "False", unlike the lower-case event values, so
        // Lower must not be used here. The lines are matched as one block, which fixes their order
        // as well.
        Assert.True(Log.Contains(
            "=== Checking parameters for ShouldShowAppleAppTrackingTransparencyPopup call (shouldShow: " + expected + ")\n"
            + "|--- IsAppleAppTrackingSupportedOnCurrentDevice(" + supported + ")\n"
            + "|--- IsAppleAppTrackingTransparencyConsentAuthorized(" + authorized + ")\n"
            + "|--- IsAppleAppTrackingTransparencyConsentDeniedOrRestricted(" + deniedOrRestricted + ")\n"));
    }

    [Fact]
    public void Asked_before_core_compliance_exists_the_answer_is_no_and_nothing_is_reported()
    {
        // Arrange is not called, so after the reset there is no service to ask. The method must
        // return false and log an error rather than throw, and must stop before the query event.
        Assert.False(VxApp.ShouldShowAppleAppTrackingTransparencyPopup());
        Assert.Empty(_events);
        Assert.True(Log.Contains(Tumbra.Engine.LogChannel.Error, "ShouldShowAppleAppTrackingTransparencyPopup"));
    }

    private static string Lower(bool value) => value ? "true" : "false";

    /// <summary>
    /// Sets the private static fields directly, which avoids a full start-up. The field names are
    /// plain strings: renaming one in VxApp still compiles, but GetField then returns null and the
    /// theory fails with a NullReferenceException.
    /// </summary>
    private static void Arrange(IPALXCoreComplianceService compliance, VxAppConfig config)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic;
        typeof(VxApp).GetField("_palxCoreComplianceService", flags)!.SetValue(null, compliance);
        typeof(VxApp).GetField("_appConfig", flags)!.SetValue(null, config);
    }

    /// <summary>Core compliance with its tracking answers set by the test, each independent of the others.</summary>
    private sealed class TrackingDouble(bool supported, AppTrackingAuthorizationStatus status, bool shownBefore) : AbstractService, IPALXCoreComplianceService
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field; subscribers are dropped
        /// and the event can never be raised.
        /// </summary>
        public event Action? OnServiceInitialized
        {
            add { }
            remove { }
        }

        public event EventHandler<AppTrackingAuthorizationStatus>? OnAppleAppTrackingTransparencyConsentChanged
        {
            add { }
            remove { }
        }

        public IPALXPersonalDataAccessService? PersonalDataAccessService => null;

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

        /// <summary>
        /// Returned as given, without regard to the status, so a row can pair an unsupported device
        /// with an undetermined status.
        /// </summary>
        public bool IsAppleAppTrackingSupportedOnCurrentDevice() => supported;

        public void ShowAppleAppTrackingTransparencyPopup(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
        {
        }

        public void RequestUserConsentForAppleAppTrackingTransparency(IPALXAppleTrackingOnboardingViewController? trackingOnboardingViewController)
        {
        }

        public void OpenAppleAppTrackingTransparencyPreferencesInSettings()
        {
        }

        /// <summary>
        /// Derived from the one status, as is the denied-or-restricted answer below, so the two can
        /// never both be true; NotDetermined makes both false.
        /// </summary>
        public bool IsAppleAppTrackingTransparencyConsentAuthorized() => status == AppTrackingAuthorizationStatus.Authorized;

        public bool IsAppleAppTrackingTransparencyConsentDeniedOrRestricted() =>
            status is AppTrackingAuthorizationStatus.Denied or AppTrackingAuthorizationStatus.Restricted;

        public AppTrackingAuthorizationStatus AppleAppTrackingTransparencyUserConsentStatus() => status;

        public bool IsAnalyticsMMPSDKLoadAuthorized() => IsAppleAppTrackingTransparencyConsentAuthorized();

        public bool IsIDFAAccessAuthorized() => false;

        /// <summary>
        /// Feeds the "shown at a start before" column; the double records nothing itself when a
        /// prompt is requested.
        /// </summary>
        public bool IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore() => shownBefore;
    }
}
