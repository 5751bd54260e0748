/*
 * Checks how the core compliance service comes up, what it answers about tracking consent and what
 * it leaves behind. A test loads it through CoreComplianceBoot, then steps the host frame by
 * frame, because readiness arrives through events on later frames and not from the load call. The
 * boot object records the ready frames and consent changes, while the sub-services are fetched
 * from the shared ServiceLocator. Plug-in probes are put in place before the load, since the load
 * is what starts asking them. The persistence test also restarts the host on the same data folder
 * to look at state that outlives a run.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Compliance.Services.AppleAppTracking;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Compliance;

public sealed class CoreComplianceServiceTests : EngineFrameworkTest
{
    /// <summary>
    /// The ways the app-set id query can end. The readiness theory turns each one into probe
    /// settings; LoadedLater needs no setting of its own and gets the probe's plain eight-frame
    /// delay with a successful end.
    /// </summary>
    public enum AppSetOutcome
    {
        NotUsed,
        LoadedAtOnce,
        LoadedLater,
        Failed,
        PreloadThrows,
        PollThrows,
    }

    /// <summary>
    /// Personal data ready inside its Start (no app-set id, or one loaded already), the tracking service the frame
    /// after, or an app-set id that ends only some frames later: ready once, on the frame the later of the two reports.
    /// The app-set plug-in is asked every 0.05 s of real time, every third frame at 60 frames a second, so an outcome
    /// due at frame 8 is seen at frame 9, and a plug-in that throws at the first poll, at frame 3.
    /// </summary>
    [Theory]
    [InlineData(AppSetOutcome.NotUsed, 1)]
    [InlineData(AppSetOutcome.LoadedAtOnce, 1)]
    [InlineData(AppSetOutcome.LoadedLater, 9)]
    [InlineData(AppSetOutcome.Failed, 9)]
    [InlineData(AppSetOutcome.PreloadThrows, 1)]
    [InlineData(AppSetOutcome.PollThrows, 3)]
    public void Readiness_comes_once_on_a_later_frame_after_both_sub_services_in_either_order(AppSetOutcome outcome, long readyFrame)
    {
        // The delay of 8 also goes to outcomes that never reach it: NotUsed does not wait for the
        // query, PreloadThrows has ended before it, and PollThrows ends at the first poll on frame
        // 3.
        var plugin = new ProbeAppSetId
        {
            OutcomeAfterFrames = outcome == AppSetOutcome.LoadedAtOnce ? 0 : 8,
            Fails = outcome == AppSetOutcome.Failed,
            ThrowOnPreLoad = outcome == AppSetOutcome.PreloadThrows ? new InvalidOperationException("no plug-in class") : null,
        };
        PlatformStandIns.UsePlugins(appSetId: plugin);

        // NotUsed alone passes false; the other outcomes pass null, which leaves the app-set query
        // in use.
        var boot = CoreComplianceBoot.Load(useAppSetId: outcome == AppSetOutcome.NotUsed ? false : null);
        if (outcome == AppSetOutcome.PollThrows)
        {
            // Armed after the load has returned, so the preload itself succeeds and the exception
            // first appears in a later poll.
            plugin.ThrowOnPoll = new InvalidOperationException("the plug-in went away");
        }

        // Initialized and ready are separate states: the service is initialized when the load
        // returns, but its report still waits for the tracking service, which needs one more frame
        // even in the quickest rows.
        Assert.False(boot.Ready);
        Assert.True(boot.Service.Initialized);
        // The latest expected report is at frame 9, so 20 frames leave 11 more in which a second
        // report would add an entry to ReadyFrames and fail the comparison.
        Host.StepFrames(20);

        Assert.Equal([readyFrame], boot.ReadyFrames);
        Assert.Equal(0, boot.ReadyInsideLoad);

        // A subscriber added after the report is not called back.
        var late = 0;
        boot.Service.OnServiceInitialized += () => late++;
        Host.StepFrames(5);
        Assert.Equal(0, late);
        // Both throwing outcomes log this error and still lead to readiness. A query that ends as
        // Failed also leads to readiness, but without this message.
        Assert.Equal(outcome is AppSetOutcome.PreloadThrows or AppSetOutcome.PollThrows, Log.Contains(LogChannel.Error, "AppSetID preload has failed: "));
    }

    [Fact]
    public void The_personal_data_service_reports_inside_the_batch_and_tracking_on_the_next_frame()
    {
        var personalDataReadyInside = false;
        var boot = CoreComplianceBoot.Load(useAppSetId: false);
        var personalData = ServiceLocator.Instance.GetService<IPALXPersonalDataAccessService>();
        var att = ServiceLocator.Instance.GetService<IPALXAppleAppTrackingComplianceService>();
        // Subscribing is possible only after the load has returned. The event was raised during
        // the load, so the flag stays false.
        personalData.OnServiceInitialized += () => personalDataReadyInside = true;

        Assert.False(att.IsInitialized);
        Assert.False(personalDataReadyInside, "it reported before anyone here could subscribe, inside the batch");
        // The core service exposes the very instance that the locator holds, so a subscriber may
        // reach it by either way.
        Assert.Same(personalData, boot.Service.PersonalDataAccessService);

        Host.Step();
        Assert.True(att.IsInitialized);
        Assert.True(boot.Ready);
    }

    [Fact]
    public void Without_its_section_core_compliance_logs_fatal_creates_no_sub_service_and_never_becomes_ready()
    {
        var boot = CoreComplianceBoot.Load(section: false);
        // Thirty frames go well past frame 9, the latest ready frame in the readiness theory, so a
        // false Ready here means never and not merely late.
        Host.StepFrames(30);

        Assert.True(Log.Contains(LogChannel.Error, "The context 'PALXCoreComplianceService' is not defined. PALXCoreCompliance will not be initialized."));
        Assert.False(boot.Ready);
        Assert.False(boot.Service.Initialized);
        Assert.Null(boot.Service.PersonalDataAccessService);
        Assert.False(ServiceLocator.Instance.HasService<IPALXAppleAppTrackingComplianceService>());
        Assert.False(ServiceLocator.Instance.HasService<IPALXPersonalDataAccessService>());
        Assert.Null(SceneObject.FindIncludingInactive(Velmora.Framework.AppTrackingTransparency.AppTrackingTransparencyController.sceneObjectName));

        // Questions still get the answers of a platform without tracking consent rather than failing.
        Assert.False(boot.Service.IsAppleAppTrackingSupportedOnCurrentDevice());
        // Consent counts as authorized because the platform does not ask for it. Access to the
        // advertising id is still refused, as no personal data service was created; with that
        // service loaded, the theory below gets true for the same question.
        Assert.True(boot.Service.IsAppleAppTrackingTransparencyConsentAuthorized());
        Assert.False(boot.Service.IsIDFAAccessAuthorized());
    }

    /// <summary>This platform's answers, also with the tracking service disabled by configuration.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_this_platform_every_tracking_question_gets_its_unsupported_answer(bool disableAtt)
    {
        var recorder = new AnalyticsBusRecorder();
        var boot = CoreComplianceBoot.Load(disableAtt: disableAtt, useAppSetId: false);
        var att = ServiceLocator.Instance.GetService<IPALXAppleAppTrackingComplianceService>();
        Assert.Equal(!disableAtt, att.IsEnabled);
        // The third flag is the one that follows the tracking setting; the first two stay false in
        // both rows.
        Assert.Equal((false, false, disableAtt), boot.Service.DisableFlags);

        // Readiness waits for the tracking service even when it is disabled: its script still starts.
        Assert.False(boot.Ready);
        Host.Step();
        Assert.True(boot.Ready);

        var service = boot.Service;
        // An unsupported platform reports NotDetermined and yet answers the authorization
        // questions with true. Callers that need a yes or no should therefore ask those methods
        // and not compare the status themselves.
        Assert.Equal(
            (false, AppTrackingAuthorizationStatus.NotDetermined, true, true, false, true),
            (service.IsAppleAppTrackingSupportedOnCurrentDevice(), service.AppleAppTrackingTransparencyUserConsentStatus(),
                service.IsAppleAppTrackingTransparencyConsentAuthorized(), service.IsAnalyticsMMPSDKLoadAuthorized(),
                service.IsAppleAppTrackingTransparencyConsentDeniedOrRestricted(), service.IsIDFAAccessAuthorized()));
        Assert.Equal((false, AppTrackingAuthorizationStatus.NotDetermined, "Apple-AppTrackingTransparency"), (att.IsSupported, att.TrackingAuthorizationStatus, att.Name));

        // With the empty script nothing is shown and nothing is sent.
        var screen = new ProbeOnboardingScreen();
        service.ShowAppleAppTrackingTransparencyPopup(null);
        service.ShowAppleAppTrackingTransparencyPopup(screen);
        service.RequestUserConsentForAppleAppTrackingTransparency(null);
        service.OpenAppleAppTrackingTransparencyPreferencesInSettings();
        // Nullable, so that a callback that never runs leaves null and cannot pass for the
        // NotDetermined answer.
        AppTrackingAuthorizationStatus? answered = null;
        att.RequestTrackingAuthorization(s => answered = s);
        // Six seconds give a delayed popup or analytics event time to appear before the counters
        // are compared with zero.
        Host.StepSeconds(6);

        Assert.Equal(0, screen.Shown);
        Assert.Empty(recorder.Payloads);
        Assert.Empty(boot.ConsentChanges);
        Assert.Equal(AppTrackingAuthorizationStatus.NotDetermined, answered);
        // Asking for the popup is not enough to set the flag: no screen was shown, so nothing was
        // stored.
        Assert.False(Host.Runtime.Preferences.HasKey(PALXCoreComplianceServiceConts.PersistencyAppleATTOnBoardingDisplayedOnAppStartBeforeFlag));
    }

    [Fact]
    public void The_onboarding_flag_reads_false_for_the_whole_first_run_and_true_from_the_next()
    {
        // Read while the first host is alive, because the second host is built on this same folder
        // after the first has quit.
        var folder = Host.DataFolder;
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: true);
        Host.Step();
        boot.Service.ShowAppleAppTrackingTransparencyPopup(new ProbeOnboardingScreen());

        Assert.True(ServiceLocator.Instance.GetService<IPersistencyService>()
            .GetBool(PALXCoreComplianceServiceConts.PersistencyAppleATTOnBoardingDisplayedOnAppStartBeforeFlag, false));
        // The stored flag is already true here, but the service goes on answering false for this
        // run. Code that wants to know about earlier runs can ask at any time without seeing its
        // own popup.
        Assert.False(boot.Service.IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore());

        // The next run on the same data folder.
        ServiceLocator.Instance.Destroy();
        // The services are destroyed before their runtime quits, and the new host stands before
        // the locator is reset and loaded again. Keep this order, so that the second boot finds a
        // running host on the old folder.
        Host.Runtime.Quit();
        using var next = new TestHost(folder);
        ServiceLocator.ResetForTests();
        var again = CoreComplianceBoot.Load(useAppSetId: false);
        Assert.True(again.Service.IsAppleAppTrackingTransparencyOnBoardingDisplayedOnAppStartBefore());
    }

    [Fact]
    public void The_tracking_scene_object_is_kept_across_scene_loads_and_goes_with_the_service()
    {
        CoreComplianceBoot.Load(useAppSetId: false);
        var holder = SceneObject.FindIncludingInactive(AppTrackingTransparencyController.sceneObjectName);
        Assert.NotNull(holder);
        Assert.True(holder.Scene.IsPersistent);
        Assert.NotNull(holder.GetBehaviour<Velmora.Framework.AppTrackingTransparency.Script.EmptyAppTrackingTransparencyScript>());

        ServiceLocator.Instance.Destroy();
        // The holder is checked after one more frame, so its destruction need not be complete when
        // Destroy returns.
        Host.Step();
        Assert.True(holder.IsDestroyed);
    }
}
