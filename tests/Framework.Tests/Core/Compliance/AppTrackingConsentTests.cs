/*
 * Follows the tracking consent flow from the controller, through the onboarding screens, to the
 * consent event and the analytics payloads. Most tests load the service through CoreComplianceBoot
 * and step one frame so that the tracking script starts. They then request an onboarding, answer
 * the screen, and where needed answer the system prompt or resume from the settings. The outcome
 * is read from what the screen was told on disposal, the recorded consent changes and the payloads
 * on the event bus.
 */
using Tumbra.Engine;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.AppTrackingTransparency.Script;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Exceptions;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Compliance;

public sealed class AppTrackingConsentTests : EngineFrameworkTest
{
    private const string NotInitialized =
        "Must initialize controller first using Init(callback) method. Wait for initialization callback to ensure the controller is ready";

    [Fact]
    public void The_controller_answers_only_once_its_script_has_started_and_a_second_init_never_calls_back()
    {
        var controller = new AppTrackingTransparencyController();
        // Wrapping each member access in an action delays it, so the exception is raised inside
        // the assertion and not while the array is built.
        Action[] questions =
        [
            () => _ = controller.IsSupported,
            () => _ = controller.TrackingAuthorizationStatus,
            () => controller.OpenTrackingPreferences(),
            () => controller.RequestTrackingAuthorization(null),
        ];
        foreach (var question in questions)
        {
            Assert.Equal(NotInitialized, Assert.Throws<InvalidOperationException>(question).Message);
        }

        var first = 0;
        var second = 0;
        controller.Init(() => first++);

        // The script starts with the next frame, never inside the creating call.
        Assert.Equal(0, first);
        Assert.Equal(NotInitialized, Assert.Throws<InvalidOperationException>(() => _ = controller.IsSupported).Message);
        // This frame starts the script and completes the first Init. The second Init therefore
        // meets a controller that is already ready, and its callback stays at zero even after
        // three more frames.
        Host.Step();
        controller.Init(() => second++);
        Host.StepFrames(3);

        Assert.Equal((1, 0), (first, second));
        Assert.False(controller.IsSupported);
        Assert.Equal(AppTrackingAuthorizationStatus.Authorized, controller.TrackingAuthorizationStatus);
        // The second Init must not have created another scene object of the same name.
        Assert.Single(Host.Runtime.Scenes.PersistentScene.RootObjects, o => o.Name == AppTrackingTransparencyController.sceneObjectName);

        AppTrackingAuthorizationStatus? answer = null;
        // Without platform support the callback runs inside the call itself with Authorized, so no
        // frame is stepped before the check.
        controller.RequestTrackingAuthorization(s => answer = s);
        Assert.Equal(AppTrackingAuthorizationStatus.Authorized, answer);
    }

    [Fact]
    public void Without_a_screen_the_prompt_on_demand_raises_where_supported_and_returns_where_not()
    {
        // No supporting script is given here, so the platform counts as unsupported and the
        // missing screen is never reached: the call simply returns.
        var unsupported = CoreComplianceBoot.Load(useAppSetId: false);
        Host.Step();
        unsupported.Service.RequestUserConsentForAppleAppTrackingTransparency(null);

        // The first set of services is destroyed and the locator reset so that the second load
        // starts afresh. Destroy has to come first, while the instance holding those services is
        // still the current one.
        Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.Destroy();
        Velmora.Framework.Core.Services.Base.ServiceLocator.ResetForTests();
        var supported = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        var e = Assert.Throws<ArgumentNullException>(() => supported.Service.RequestUserConsentForAppleAppTrackingTransparency(null));
        Assert.Equal("trackingOnboardingViewController", e.ParamName);
    }

    [Fact]
    public void A_second_onboarding_while_one_is_shown_raises_code_0_and_an_authorised_player_gets_no_screen()
    {
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        var first = new ProbeOnboardingScreen();
        // This screen is left unanswered on purpose, which keeps the onboarding in progress for
        // the next request to run into.
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(first);

        var e = Assert.Throws<VxException>(() => boot.Service.RequestUserConsentForAppleAppTrackingTransparency(new ProbeOnboardingScreen()));
        Assert.Equal(0, e.ErrorCode);
        Assert.Equal("There is already Apple Tracking Onboarding in progress. Wait for it to finish.", e.Message);

        // Once the first is answered, a player who allowed tracking is not asked again: the screen is only disposed.
        first.Answer(PALXAppleTrackingOnboardingStatus.Ok);
        // The Ok above leads to the system prompt; this answers it, ends the first onboarding and
        // leaves the status at Authorized for the next request.
        boot.Script!.Answer(AppTrackingAuthorizationStatus.Authorized);
        var again = new ProbeOnboardingScreen();
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(again);
        // Never shown and disposed once, with false because no system prompt was requested for
        // this screen.
        Assert.Equal((0, 1), (again.Shown, again.Disposed.Count));
        Assert.Equal((false, AppTrackingAuthorizationStatus.Authorized), again.Disposed[0]);
    }

    [Fact]
    public void A_screen_that_fails_to_show_or_to_dispose_is_logged_and_the_flow_goes_on()
    {
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        // The failed screen must also release the in-progress state. Otherwise the next request in
        // this test would raise the error with code 0.
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(new ProbeOnboardingScreen { ThrowOnShow = true });
        Assert.True(Log.Contains(LogChannel.Error, "Cannot show Apple Tracking Onboarding UI due to unexpected exception."));

        var screen = new ProbeOnboardingScreen { ThrowOnDispose = true };
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(screen);
        // Cancel leaves the status undecided, yet the consent event is still raised with
        // NotDetermined, even though disposing the screen throws.
        screen.Answer(PALXAppleTrackingOnboardingStatus.Cancel);
        Assert.True(Log.Contains(LogChannel.Error, "Apple Tracking Onboarding View Controller cannot be disposed and throwed an exception."));
        Assert.Equal([AppTrackingAuthorizationStatus.NotDetermined], boot.ConsentChanges);

        // Nothing is left in progress.
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(new ProbeOnboardingScreen());
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.0f)]
    public void The_mock_screen_answers_five_seconds_of_real_time_after_it_is_shown(float timeScale)
    {
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        // A scale of 0 stops scaled game time. The answer must still arrive after five seconds,
        // which shows that the mock waits on real time.
        Host.Runtime.Clock.TimeScale = timeScale;
        var mock = new PALXMockAppleTrackingOnboardingViewController(PALXAppleTrackingOnboardingStatus.Cancel);
        var answers = 0;
        // Cancel adds 1 and any other status adds 100, so a total of 1 means exactly one answer
        // with the right status.
        mock.OnComplete += (_, e) => answers += e.Status == PALXAppleTrackingOnboardingStatus.Cancel ? 1 : 100;

        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(mock);
        Assert.Same(boot.Service, mock.Service);
        // 4.9 s is just short of the limit and the 0.2 s further down make 5.1 s, so the answer
        // has to fall between the two checks.
        Host.StepSeconds(4.9, delta: 0.1);
        Assert.Equal(0, answers);
        Assert.Empty(boot.ConsentChanges);

        Host.StepSeconds(0.2, delta: 0.1);
        Assert.Equal(1, answers);
        Assert.Equal([AppTrackingAuthorizationStatus.NotDetermined], boot.ConsentChanges);
    }

    /// <summary>
    /// A player who denied before presses Ok: they are sent to the system settings; on resume the onboarding ends,
    /// and the consent event comes only when the status changed while the game was away. With or without an
    /// application-start prompt before it (which is what used to set up the resume listener).
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Denied_earlier_then_ok_opens_the_settings_and_resume_finalises(bool appStartPromptFirst, bool changedWhileAway)
    {
        var recorder = new AnalyticsBusRecorder();
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true, status: AppTrackingAuthorizationStatus.Denied);
        Host.Step();
        if (appStartPromptFirst)
        {
            // With a status of Denied the start-up call has nothing to ask and reports that status
            // at once. The list is cleared afterwards so that the later checks see only what the
            // trip to the settings causes.
            boot.Service.ShowAppleAppTrackingTransparencyPopup(null);
            Assert.Equal([AppTrackingAuthorizationStatus.Denied], boot.ConsentChanges);
            boot.ConsentChanges.Clear();
        }

        var screen = new ProbeOnboardingScreen();
        boot.Service.RequestUserConsentForAppleAppTrackingTransparency(screen);
        screen.Answer(PALXAppleTrackingOnboardingStatus.Ok);
        Assert.Equal(1, boot.Script!.PreferencesOpened);
        // The screen stays undisposed while the player is in the settings; it is released on
        // resume.
        Assert.Empty(screen.Disposed);
        // A count of 2 means that the payload carries event_name and step and nothing else.
        Assert.Contains(recorder.Payloads, p => p.TryGetValue("step", out var step) && step is "att_settings_open" && p.Count == 2);

        Host.Host.Pause();
        Host.Step();
        if (changedWhileAway)
        {
            // The status has to change between pause and resume, because the flow compares it when
            // the game comes back.
            boot.Script.TrackingAuthorizationStatus = AppTrackingAuthorizationStatus.Authorized;
        }

        Host.Host.Resume();
        Host.Step();

        var final = changedWhileAway ? AppTrackingAuthorizationStatus.Authorized : AppTrackingAuthorizationStatus.Denied;
        // The flag is false in both cases: the settings were opened, but no system prompt was
        // requested.
        Assert.Equal([(false, final)], screen.Disposed);
        Assert.Equal(changedWhileAway ? [AppTrackingAuthorizationStatus.Authorized] : Array.Empty<AppTrackingAuthorizationStatus>(), boot.ConsentChanges);

        // A later pause and resume without a change raises nothing more.
        Host.Host.Pause();
        // This second round would expose a resume listener that stayed active after the onboarding
        // ended: the count would then rise above 1 or 0.
        Host.Step();
        Host.Host.Resume();
        Host.Step();
        Assert.Equal(changedWhileAway ? 1 : 0, boot.ConsentChanges.Count);
    }

    [Fact]
    public void The_application_start_onboarding_then_the_prompt_sends_the_payloads_as_tabled()
    {
        var recorder = new AnalyticsBusRecorder();
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        // The custom map carries its own "action" to test a clash of keys. The payloads must show
        // the service's "show" and "allow" in its place, while the unrelated "ab" passes through.
        var screen = new ProbeOnboardingScreen("app_launch") { Custom = new Dictionary<string, object> { ["ab"] = "b", ["action"] = "x" } };

        boot.Service.ShowAppleAppTrackingTransparencyPopup(screen);
        screen.Answer(PALXAppleTrackingOnboardingStatus.Ok);
        // This works only after the Ok above, since that is what hands the prompt's callback to
        // the script.
        boot.Script!.Answer(AppTrackingAuthorizationStatus.Denied);

        // The order counts: two onboarding payloads, then two for the system prompt. The third
        // carries the status before the prompt, and the fourth sets the new status against the one
        // at application start.
        Assert.Equal(
        [
            new() { ["ab"] = "b", ["action"] = "show", ["event_name"] = "pre_att_popup", ["type"] = "app_launch" },
            new() { ["ab"] = "b", ["action"] = "allow", ["event_name"] = "pre_att_popup", ["type"] = "app_launch" },
            new() { ["event_name"] = "att_funnel", ["step"] = "att_popup_show", ["status"] = "shown", ["att_status"] = "notdetermined", ["source"] = "app_start" },
            new() { ["event_name"] = "att_funnel", ["step"] = "att_popup_result", ["att_status_new"] = "denied", ["att_status_appstart"] = "notdetermined" },
        ], recorder.Payloads.Select(Sorted).ToArray(), new PayloadComparer());
        Assert.Equal([(true, AppTrackingAuthorizationStatus.Denied)], screen.Disposed);
        Assert.Equal([AppTrackingAuthorizationStatus.Denied], boot.ConsentChanges);
        // The sender must merge into a map of its own; the screen's map still holds its own value.
        Assert.Equal("x", screen.Custom["action"]);
    }

    /// <summary>
    /// Each row pairs one helper call with its complete payload. Flags travel as the lower-case
    /// texts "true" and "false", not as booleans, and a missing launch reason becomes an empty type
    /// instead of dropping the key.
    /// </summary>
    public static TheoryData<Action, Dictionary<string, object>> HelperPayloads => new()
    {
        {
            () => PALXCoreComplianceAnalyticsHelper.TrackATTFunnelPopupShowStepNotShownEvent(PALXCoreComplianceAnalyticsHelper.ReasonRespondedBefore, AppTrackingAuthorizationStatus.Restricted, PALXCoreComplianceAnalyticsHelper.SourceAppStart),
            new() { ["event_name"] = "att_funnel", ["step"] = "att_popup_show", ["status"] = "not_shown", ["reason"] = "responded_before", ["att_status"] = "restricted", ["source"] = "app_start" }
        },
        {
            () => PALXCoreComplianceAnalyticsHelper.TrackATTFunnelStepPopupQueryEvent(true, false, true, AppTrackingAuthorizationStatus.Authorized),
            new() { ["event_name"] = "att_funnel", ["step"] = "att_popup_query", ["is_authorized"] = "true", ["is_supported"] = "false", ["is_enabled"] = "true" }
        },
        {
            () => PALXCoreComplianceAnalyticsHelper.TrackATTFunnelOpenSettingStepEvent(),
            new() { ["event_name"] = "att_funnel", ["step"] = "att_settings_open" }
        },
        {
            () => PALXCoreComplianceAnalyticsHelper.TrackATTOnboardingPopupCloseEvent(null, null),
            new() { ["event_name"] = "pre_att_popup", ["type"] = string.Empty, ["action"] = "close" }
        },
    };

    [Theory]
    [MemberData(nameof(HelperPayloads))]
    public void The_helper_sends_each_payload_on_the_string_event_bus(Action send, Dictionary<string, object> expected)
    {
        // The recorder has to subscribe before the call, since it receives only what is sent
        // afterwards.
        var recorder = new AnalyticsBusRecorder();
        send();
        Assert.Equal([Sorted(expected)], recorder.Payloads.Select(Sorted).ToArray(), new PayloadComparer());
        Assert.True(PALXCoreComplianceAnalyticsHelper.Initialized);
    }

    private static SortedDictionary<string, object> Sorted(Dictionary<string, object> map) => new(map, StringComparer.Ordinal);

    private sealed class PayloadComparer : IEqualityComparer<SortedDictionary<string, object>>
    {
        /// <summary>
        /// With equal counts, finding every key of x in y is enough for equality in both
        /// directions. The inner Equals takes two plain objects and so resolves to the static
        /// object.Equals, which compares by value and does not recurse into this method.
        /// </summary>
        public bool Equals(SortedDictionary<string, object>? x, SortedDictionary<string, object>? y) =>
            x != null && y != null && x.Count == y.Count && x.All(kv => y.TryGetValue(kv.Key, out var v) && Equals(v, kv.Value));

        /// <summary>
        /// Equal maps have equal counts, so this coarse hash agrees with Equals.
        /// </summary>
        public int GetHashCode(SortedDictionary<string, object> obj) => obj.Count;
    }
}
