/*
 * Drives FirebaseService from load to its settled status and checks the consent listener that it
 * registers on the way. Tests that need consent first load core compliance, then load the service
 * through the locator and step frames until the dependency check is answered. The listener tests
 * replace parts of this: one registers its own listener beforehand, another loads only a listener
 * and answers the tracking popup by script. FirebaseApp keeps static state, which is reset around
 * every test.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Core.Compliance;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Firebase;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Firebase;

/// <summary>The Firebase start over the crash SDK's dependency check, and the listener that keeps data collection in line with tracking consent.</summary>
public sealed class FirebaseServiceTests : EngineFrameworkTest
{
    private const string NativeWarning = "Native call cannot be executed besides an actual iOS device.";

    /// <summary>
    /// Runs for every test, since xUnit makes a new instance each time, so an app or an
    /// availability flag left by earlier code cannot affect the result.
    /// </summary>
    public FirebaseServiceTests()
    {
        FirebaseApp.ResetForTests();
    }

    public override void Dispose()
    {
        FirebaseApp.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Asks the locator anew on each read, so inside an event handler it tells whether the listener
    /// existed at that moment.
    /// </summary>
    private static bool ListenerRegistered => ServiceLocator.Instance.HasService<FirebaseiOSComplianceListenerService>();

    /// <summary>Loads core compliance as tier 1 does and waits until it is ready.</summary>
    private CoreComplianceBoot ReadyCoreCompliance(bool supportingScript = false, AppTrackingAuthorizationStatus status = AppTrackingAuthorizationStatus.NotDetermined)
    {
        var boot = CoreComplianceBoot.Load(useAppSetId: false, supportingScript: supportingScript, status: status);
        Host.StepUntil(() => boot.Ready, "core compliance is ready");
        return boot;
    }

    private static FirebaseService LoadFirebase(FirebaseService? service = null)
    {
        service ??= new FirebaseService();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFirebaseService), service)]);
        return service;
    }

    /// <summary>
    /// Waits for any status other than IsConnecting, so it ends on success and on failure alike;
    /// the caller has to assert which one it was.
    /// </summary>
    private void StepUntilSettled(IFirebaseService service) =>
        Host.StepUntil(() => service.ServiceStatus != FirebaseServiceStatus.IsConnecting, "the dependency check is answered", timeout: ThreadTimeout);

    [Fact]
    public void With_the_dependencies_the_listener_comes_first_then_ready_then_one_success_with_the_default_app()
    {
        ReadyCoreCompliance();
        var service = new FirebaseService();
        var seen = new List<(FirebaseApp App, bool Listener, FirebaseServiceStatus Status, int Thread)>();
        // Status, listener and thread are captured inside the handler because the order is what
        // counts: by the time of the event the listener must be registered and the status already
        // IsReady. Reading them after the wait would not show that.
        service.OnInitializationSucceed += app => seen.Add((app, ListenerRegistered, service.ServiceStatus, Environment.CurrentManagedThreadId));
        var errors = 0;
        service.OnInitializationError += _ => errors++;

        LoadFirebase(service);

        // The answer comes on a later frame, never inside the load.
        Assert.Equal(FirebaseServiceStatus.IsConnecting, service.ServiceStatus);
        Assert.Null(service.FirebaseApp);
        Assert.Empty(seen);
        StepUntilSettled(service);
        // The extra frames give a second success event time to appear, which Assert.Single would
        // then catch.
        Host.StepFrames(3);

        var success = Assert.Single(seen);
        Assert.Same(FirebaseApp.DefaultInstance, success.App);
        Assert.Same(success.App, service.FirebaseApp);
        Assert.Equal((true, FirebaseServiceStatus.IsReady, Environment.CurrentManagedThreadId), (success.Listener, success.Status, success.Thread));
        Assert.Equal(0, errors);

        // On this platform applying the consent only warns, once per application.
        Assert.Single(Log.Messages(LogChannel.Warning), m => m.Contains(NativeWarning, StringComparison.Ordinal));
    }

    /// <summary>
    /// A null check stands for the service's own dependency check, which reports UnavailableMissing
    /// while the fake has its dependencies switched off. The last two cases fail in different ways,
    /// one through a faulted task and one by throwing before any task exists, and both must end as
    /// UnavailableOther.
    /// </summary>
    public static TheoryData<Func<Task<DependencyStatus>>?, string> Failures => new()
    {
        { null, "UnavailableMissing" },
        { () => Task.FromResult(DependencyStatus.UnavailableDisabled), "UnavailableDisabled" },
        { () => Task.Run(Broken), "UnavailableOther" },
        { () => throw new InvalidOperationException("the SDK broke at once"), "UnavailableOther" },
    };

    /// <summary>
    /// Failure is final: the dependencies become available again after the service has settled, and
    /// five more frames must change neither the status nor the single error. The handlers are
    /// attached before the load so that a check which throws at once cannot raise its error unseen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Without_the_dependencies_it_fails_for_good_with_the_fatal_line_and_the_status_name_and_no_listener(Func<Task<DependencyStatus>>? check, string statusName)
    {
        ReadyCoreCompliance();
        FirebaseApp.DependenciesAvailable = false;
        var service = check == null ? new FirebaseService() : new FirebaseService(check);
        var errors = new List<string>();
        var successes = 0;
        service.OnInitializationError += e => errors.Add(e.DependencyStatus);
        service.OnInitializationSucceed += _ => successes++;

        LoadFirebase(service);
        StepUntilSettled(service);
        FirebaseApp.DependenciesAvailable = true;
        Host.StepFrames(5);

        Assert.Equal(FirebaseServiceStatus.IsFailed, service.ServiceStatus);
        Assert.Equal([statusName], errors);
        Assert.Equal(0, successes);
        Assert.Null(service.FirebaseApp);
        Assert.False(ListenerRegistered);
        Assert.False(FirebaseApp.Exists);
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("[F]", StringComparison.Ordinal) && m.EndsWith("Could not resolve all Firebase dependencies: " + statusName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first listener applies the consent when it is loaded and logs the native warning.
    /// Clearing the log after that means any such warning found later would have to come from
    /// another application of the consent.
    /// </summary>
    [Fact]
    public void A_listener_already_registered_is_kept_and_no_second_one_is_made()
    {
        ReadyCoreCompliance();
        var first = new FirebaseiOSComplianceListenerService();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(FirebaseiOSComplianceListenerService), first)]);
        Log.Clear();

        var service = LoadFirebase();
        StepUntilSettled(service);

        Assert.Equal(FirebaseServiceStatus.IsReady, service.ServiceStatus);
        Assert.Same(first, ServiceLocator.Instance.GetService<FirebaseiOSComplianceListenerService>());
        Assert.DoesNotContain(Log.Messages(LogChannel.Warning), m => m.Contains(NativeWarning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Core compliance is deliberately not loaded here. The refused listener costs only an error
    /// line; the service still reaches IsReady and raises its success event once.
    /// </summary>
    [Fact]
    public void Without_core_compliance_the_listener_is_refused_but_the_SDK_is_ready_all_the_same()
    {
        var service = new FirebaseService();
        var successes = 0;
        service.OnInitializationSucceed += _ => successes++;

        LoadFirebase(service);
        StepUntilSettled(service);

        Assert.Equal((FirebaseServiceStatus.IsReady, 1), (service.ServiceStatus, successes));
        Assert.False(ListenerRegistered);
        Assert.True(Log.Contains(LogChannel.Error, "The Firebase consent listener cannot be loaded: "));
    }

    /// <summary>
    /// Columns are the popup answer, the collection value handed to the SDK and the text logged
    /// with it. Only Authorized leaves collection enabled.
    /// </summary>
    public static TheoryData<AppTrackingAuthorizationStatus, bool, string> ConsentAnswers => new()
    {
        { AppTrackingAuthorizationStatus.Denied, false, FirebaseiOSComplianceListenerService.DisablingMessage },
        { AppTrackingAuthorizationStatus.Restricted, false, FirebaseiOSComplianceListenerService.DisablingMessage },
        { AppTrackingAuthorizationStatus.Authorized, true, FirebaseiOSComplianceListenerService.EnablingMessage },
    };

    /// <summary>
    /// Loading the listener applies the undetermined status first, as enabled. With the answer
    /// Denied, the handed values go from [true] to [true, false] and the disabling text joins the
    /// enabling one. Authorized hands over true a second time, so the consent is applied again even
    /// when the value stays the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConsentAnswers))]
    public void A_consent_change_from_not_determined_applies_the_consent_again_with_its_text_and_value(AppTrackingAuthorizationStatus answer, bool collection, string text)
    {
        LogEverything();
        var boot = ReadyCoreCompliance(supportingScript: true);
        var handed = new List<bool>();
        // The delegate records the value and then makes the real native call, so each application
        // leaves both an entry and a warning; this is why two warnings are expected later.
        var listener = new FirebaseiOSComplianceListenerService(enabled =>
        {
            handed.Add(enabled);
            FirebaseiOSComplianceListenerService.PInvoke.__FirebaseSettings_SetDataCollectionEnabled(enabled);
        });
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(FirebaseiOSComplianceListenerService), listener)]);
        Assert.Equal([true], handed);
        Assert.Equal([FirebaseiOSComplianceListenerService.EnablingMessage], DebugTexts());

        boot.Service.ShowAppleAppTrackingTransparencyPopup(null);
        boot.Script!.Answer(answer);

        Assert.Equal([answer], boot.ConsentChanges);
        Assert.Equal([true, collection], handed);
        Assert.Equal([FirebaseiOSComplianceListenerService.EnablingMessage, text], DebugTexts());
        Assert.Equal(2, Log.Messages(LogChannel.Warning).Count(m => m.Contains(NativeWarning, StringComparison.Ordinal)));

        // Destroyed, it no longer follows the consent.
        listener.Destroy();
        // ConsentChanges grows from one to two entries, which proves that a change really was
        // raised after Destroy. That handed stays at two therefore means the listener has let go,
        // and not that nothing happened.
        boot.Script.TrackingAuthorizationStatus = AppTrackingAuthorizationStatus.Authorized;
        boot.Service.ShowAppleAppTrackingTransparencyPopup(null);
        Assert.Equal(2, boot.ConsentChanges.Count);
        Assert.Equal(2, handed.Count);
    }

    /// <summary>
    /// Called inside Task.Run, so its exception ends up in the task and does not reach the code
    /// that starts the check.
    /// </summary>
    private static DependencyStatus Broken() => throw new InvalidOperationException("the SDK broke");

    /// <summary>
    /// Keeps only the text behind the last "] " of each matching line, so the result can be
    /// compared with the bare message constants, in the order they were logged.
    /// </summary>
    private List<string> DebugTexts() =>
        Log.Entries.Select(e => e.Message).Where(m => m.Contains("Data Collection status of Firebase", StringComparison.Ordinal))
            .Select(m => m[(m.LastIndexOf("] ", StringComparison.Ordinal) + 2)..]).ToList();
}
