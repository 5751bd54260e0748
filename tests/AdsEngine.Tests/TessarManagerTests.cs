/*
 * Exercises TessarManager through its public calls and events, with a recording bridge in place of
 * the native SDK and a test host that delivers posted messages when stepped. Tests that need a
 * ready engine take their manager from a helper that initialises it and delivers the mediator's
 * report; the others start from a bare manager to check what works earlier. Results are read from
 * the recorded native calls, the captured log and the events raised. Ad messages begin with the
 * hash code of the fake native object, so that answer has to be queued before the ad is made. The
 * ad registries are static and are reset around each test.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class TessarManagerTests : IDisposable
{
    private const string Receiver = "KelvaneMobileAdsObject";

    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    /// <summary>
    /// Shared between the start-up helper and the tests: a manager from Started has already added
    /// one "initialized" entry here, so a test that compares the whole list must clear it first.
    /// </summary>
    private readonly List<string> raised = new();

    public TessarManagerTests()
    {
        AdRegistries.Reset();
    }

    /// <summary>
    /// The registries are reset while the bridge is still installed, then the fakes are disposed in
    /// reverse order of creation.
    /// </summary>
    public void Dispose()
    {
        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Attaching the behaviour is enough for its SDK event and its creation context to exist; tests
    /// use both straight after this call, without a step.
    /// </summary>
    private static TessarManager NewManager(string name = "Ads") => new SceneObject(name).AddBehaviour(new TessarManager());

    /// <summary>
    /// Returns a manager whose mediator has reported. The message "gam:ready" is split at the colon
    /// into the SDK name "gam" and the text "ready", and IsInitialized depends on it, not on the
    /// initialise call alone.
    /// </summary>
    private TessarManager Started()
    {
        var manager = NewManager();
        manager.OnSDKInitialized!.AddListener((sdk, message) => raised.Add("initialized " + sdk + " " + message));
        manager.InitializeSDKWithTessarContext(13, "app-id", null, "1.0");
        Deliver("OnMediatorSdkInitializationFinished", "gam:ready");
        return manager;
    }

    /// <summary>
    /// Posts and steps in one go, so the handlers have run by the time it returns. Tests that look
    /// at the state between the two post directly instead.
    /// </summary>
    private void Deliver(string entryPoint, string message)
    {
        host.Runtime.Messages.Post(Receiver, entryPoint, message);
        host.Step();
    }

    [Fact]
    public void Initialisation_starts_the_native_session_and_is_done_only_when_the_mediator_reports()
    {
        var manager = NewManager();
        manager.OnSDKInitialized!.AddListener((sdk, message) => raised.Add(sdk + " " + message));
        var context = new TessarContext();
        // Building the manager and the context may reach the bridge too, so the record is emptied
        // to leave just the calls made by initialisation.
        bridge.Calls.Clear();

        manager.InitializeSDKWithTessarContext(13, "app-id", context, "1.0");

        var start = bridge.SdkCalls.Single(c => c.Method == "start");
        // The caller's context must go to the native start call itself, compared here by its
        // native object.
        Assert.Equal("Object:" + context.Handle.NativeObject!.Target, start.ArgTexts[1]);
        // The order matters to the native signature: the app id comes before the client id,
        // although the managed method takes the client id first.
        Assert.Equal(new[] { "Text:\"app-id\"", "Int:13" }, start.ArgTexts.Skip(3).Take(2));
        Assert.Equal("Text:\"1.0\"", start.ArgTexts[^1]);
        Assert.Same(context, manager.tessarContext);
        Assert.Equal(13, manager.ClientID);
        Assert.False(manager.IsInitialized);
        Assert.Empty(raised);

        host.Runtime.Messages.Post(Receiver, "OnMediatorSdkInitializationFinished", "gam:ready");
        // Neither the native start nor the queued report counts as initialised; the flag changes
        // when the step delivers the message.
        Assert.False(manager.IsInitialized);
        host.Step();

        Assert.True(manager.IsInitialized);
        Assert.Equal(new[] { "gam ready" }, raised);
        // The app id must stay out of the log at every level.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("app-id", StringComparison.Ordinal));
    }

    /// <summary>
    /// The message is built from the parts that fail. An empty id or version each adds its own
    /// text, and a client id of zero or below is appended with "and i..." after an earlier part, or
    /// begins with a capital "I" when it stands alone. The last row keeps its trailing space
    /// because no client id part follows. Callers receive this exact text through the event.
    /// </summary>
    [Theory]
    [InlineData(0, "app", "1.0", "Inot valid clientId: 0")]
    [InlineData(0, "", "", "Empty appID Empty appVersion and inot valid clientId: 0")]
    [InlineData(-3, "app", "", "Empty appVersion and inot valid clientId: -3")]
    [InlineData(5, null, "1.0", "Empty appID ")]
    public void Bad_parameters_are_reported_through_the_sdk_event_and_start_nothing(int clientId, string? appId, string? version, string message)
    {
        var manager = NewManager();
        manager.OnSDKInitialized!.AddListener((sdk, text) => raised.Add(sdk + "|" + text));
        bridge.Calls.Clear();

        manager.InitializeSDKWithTessarContext(clientId, appId, null, version);

        // No mediator is known at this point, so the failure is reported under the SDK name
        // "unknown".
        Assert.Equal(new[] { "unknown|" + message }, raised);
        Assert.Equal("InitializeSDKWithTessarContext error: " + message, Assert.Single(log.Messages(LogChannel.Error)));
        Assert.False(manager.IsInitialized);
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "start");
        Assert.Equal(appId, manager.AppID);
        // The app id is stored even when the call is rejected, but the client id isn't: the row
        // with the valid id 5 still reads 0 because its app id is null.
        Assert.Equal(0, manager.ClientID);
    }

    [Fact]
    public void Without_a_context_the_creation_context_stays_while_the_runner_makes_its_own()
    {
        var manager = NewManager();
        var created = manager.tessarContext;
        bridge.Calls.Clear();

        manager.InitializeSDKWithTessarContext(3, "app", null, "1.0");

        // With a null context the manager keeps the one it was created with, yet the native start
        // receives a different object. Changes made to the manager's context are therefore not
        // changes to the one that was started.
        Assert.Same(created, manager.tessarContext);
        var start = bridge.SdkCalls.Single(c => c.Method == "start");
        Assert.NotEqual("Object:" + created.Handle.NativeObject!.Target, start.ArgTexts[1]);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_with_one_warning_each()
    {
        var first = NewManager("First");
        NewManager("Second");
        NewManager("Third");
        // The surplus objects are checked for after a step, by which time their destruction has
        // taken effect.
        host.Step();

        Assert.Same(first, TessarManager.Instance);
        Assert.Equal(2, log.Messages(LogChannel.Warning).Count(m => m == "Another instance of TessarManager already exists. Destroying this object"));
        Assert.Null(SceneObject.Find("Second"));
        Assert.Null(SceneObject.Find("Third"));

        // Destroying the owner has to clear the static instance, or it would go on pointing at a
        // dead manager.
        first.SceneObject.Destroy();
        host.Step();
        Assert.Null(TessarManager.Instance);
    }

    [Fact]
    public void After_dispose_there_is_no_runner_and_the_sdk_event_is_gone()
    {
        var manager = NewManager();
        manager.OnSDKInitialized!.AddListener((_, _) => raised.Add("initialized"));
        manager.InitializeSDKWithTessarContext(3, "app", null, "1.0");
        // The bridge would answer true, so the false read below shows that a disposed manager has
        // no runner to ask.
        bridge.Answer("isStarted", true);

        manager.Dispose();
        manager.Dispose();

        // Without a runner the manager reads as paused and not started, and the privacy policy is
        // null; none of these calls throws.
        Assert.True(manager.IsPaused());
        Assert.False(manager.IsStarted());
        Assert.Null(manager.GetPrivacyPolicy());
        Assert.Null(manager.OnSDKInitialized);
        // Dispose may be repeated, and it logs its line on each call.
        Assert.Equal(2, log.Messages(LogChannel.Log).Count(m => m == "TessarManager::Dispose()"));

        Deliver("OnMediatorSdkInitializationFinished", "gam:late");
        // A late mediator report still sets the flag, but the event is already null, so the
        // earlier listener hears nothing.
        Assert.True(manager.IsInitialized);
        Assert.Empty(raised);

        bridge.Calls.Clear();
        log.Clear();
        manager.InitializeSDKWithTessarContext(3, "app", null, "1.0");
        // Disposal is final: initialising again gives one error and no native start, even with
        // valid parameters.
        Assert.Single(log.Messages(LogChannel.Error));
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "start");
    }

    [Fact]
    public void Before_initialisation_only_banners_work()
    {
        var manager = NewManager();

        // Rewarded, interstitial and custom content calls made too early are dropped without an
        // exception, and their queries answer false or null. Banners are the exception and are
        // created at once.
        manager.ShowRewardedAd("rv", "MAIN");
        manager.PrecacheInterstitialAd("inter");
        manager.CreateBannerAd("banner");

        Assert.False(manager.IsRewardedAdExists("rv"));
        Assert.False(manager.IsInterstitialAdAvailable("inter"));
        Assert.Null(manager.GetCustomContentLoader("cc"));
        Assert.False(manager.IsCustomContentExists("cc"));
        Assert.True(manager.IsBannerAdExists("banner"));
    }

    [Fact]
    public void Showing_a_rewarded_ad_for_an_empty_slot_makes_hooks_and_shows_it_and_reports_never_make_one()
    {
        var manager = Started();
        manager.DidPromptRewardedAd("rv", "MAIN");
        // A report about a slot with no ad must not create one; only the show call below does.
        Assert.False(manager.IsRewardedAdExists("rv"));
        bridge.Answer("createRewardedAd", new FakeNativeObject("rewarded", 77));
        bridge.Calls.Clear();

        manager.ShowRewardedAd("rv", "MAIN");

        Assert.True(manager.IsRewardedAdExists("rv"));
        // Showing an empty slot creates the ad first and then shows it in the same call, with no
        // wait for a loaded message.
        Assert.Equal(new[] { "createRewardedAd", "showRewardedAd" }, bridge.SdkCalls.Select(c => c.Method));
        Assert.Equal("Text:\"MAIN\"", bridge.SdkCalls.Last().ArgTexts[2]);
        Assert.Contains("Tessar: method=ShowRewardedAd msg=Rewarded Ad for rv surfaceName: MAIN show called", log.Messages(LogChannel.Log));

        var events = new List<string>();
        // These listeners are added after the ad exists and still hear it, because the ad's hooks
        // forward into the manager's events.
        manager.OnRewardedAdLoaded!.AddListener((_, e) => events.Add("loaded " + e.ImpressionId));
        manager.OnRewardedAdDisplayed!.AddListener((_, e) => events.Add("displayed " + e.SurfaceName));
        manager.OnRewardedAdClicked!.AddListener((_, e) => events.Add("clicked"));
        manager.OnRewardedAdDismissedWithResult!.AddListener((_, e) => events.Add("dismissed " + e.DidReceiveCredit));
        manager.OnRewardedAdFailedToLoad!.AddListener((_, _) => events.Add("failed to load"));
        manager.OnRewardedAdFailedMemoryThreshold!.AddListener((_, e) => events.Add("memory " + e.Stage));
        // Each message travels by hash 77 to the ad, then through its hooks to the manager's
        // event. For example, "77:1:MAIN:i1" has 1 in its credit field and ends as "dismissed
        // True".
        Deliver("OnRewardedAdLoaded", "77:i1");
        Deliver("OnRewardedAdDisplayed", "77:MAIN:i1");
        Deliver("OnRewardedAdClicked", "77:MAIN:i1");
        Deliver("OnRewardedAdDismissed", "77:1:MAIN:i1");
        Deliver("OnRewardedAdFailedToLoad", "77");
        Deliver("OnRewardedAdFailedMemoryThreshold", "77:low:MAIN");

        Assert.Equal(new[] { "loaded i1", "displayed MAIN", "clicked", "dismissed True", "failed to load", "memory low" }, events);
    }

    [Fact]
    public void Slot_names_that_are_empty_warn_through_the_engine_logger_only_when_it_is_on()
    {
        var manager = Started();
        log.Clear();
        bridge.Calls.Clear();

        manager.PrecacheInterstitialAd(string.Empty);
        // With the engine logger off, an empty slot name is ignored without a trace.
        Assert.Empty(log.Entries);

        Logger.Enabled = true;
        // Cleared again so that the entries compared below come from the second call alone.
        log.Clear();
        manager.PrecacheInterstitialAd(string.Empty);

        Assert.Equal(new[] { "Interstitial Ad: null or empty Ad Slot." }, log.Entries.Select(e => e.Message));
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "createInterstitialAd");
    }

    [Fact]
    public void Banners_are_made_once_per_slot_and_never_by_a_position()
    {
        var manager = NewManager();

        manager.CreateBannerAd("S");
        var first = manager.GetBannerAd("S");
        // A second create for the same slot logs an error and keeps the first banner, so
        // references already handed out stay valid.
        manager.CreateBannerAd("S");
        // Positioning a slot that has no banner logs an error and must not create one.
        manager.SetBannerPosition("T", 1, 2, 3, 4, 5, 6);

        Assert.Same(first, manager.GetBannerAd("S"));
        Assert.Equal(new[] { "Banner Ad for S already available", "Banner Ad for T not available" }, log.Messages(LogChannel.Error));
        Assert.False(manager.IsBannerAdExists("T"));
        Assert.Contains("Banner Ad for S created", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void A_destroyed_interstitials_messages_reach_nothing_and_its_successor_has_fresh_hooks()
    {
        var manager = Started();
        var dismissed = new List<object>();
        manager.OnInterstitialAdDismissed!.AddListener((sender, _) => dismissed.Add(sender));
        var memory = new List<(object Sender, InterstitialAdEventArgs Args)>();
        manager.OnInterstitialAdFailedMemoryThreshold!.AddListener((sender, e) => memory.Add((sender, e)));
        bridge.Answer("createInterstitialAd", new FakeNativeObject("inter", 11));
        manager.PrecacheInterstitialAd("I");
        var old = manager.GetInterstitialAd("I")!;

        manager.DestroyInterstitialAd("I");
        bridge.Answer("createInterstitialAd", new FakeNativeObject("inter", 12));
        // The slot is empty after the destroy, so this show makes the successor, which takes the
        // queued hash 12.
        manager.ShowInterstitialAd("I", "MAIN");
        var fresh = manager.GetInterstitialAd("I")!;
        // The old object is called directly, past the message lookup, to prove that its hooks into
        // the manager are gone. The next line tries the other route, a message to its hash 11.
        // Only hash 12 may reach the listener.
        old.OnAdDismissed("MAIN");
        Deliver("OnInterstitialAdDismissed", "11:MAIN");
        Deliver("OnInterstitialAdDismissed", "12:MAIN");
        Deliver("OnInterstitialAdFailedMemoryThreshold", "12:low:MAIN");

        Assert.NotSame(old, fresh);
        Assert.Equal(new object[] { fresh }, dismissed);
        var (sender, args) = Assert.Single(memory);
        Assert.Same(fresh, sender);
        // In a memory message the stage comes before the surface: "12:low:MAIN" gives stage "low"
        // and surface "MAIN".
        Assert.Equal(("low", "MAIN"), (args.Stage, args.SurfaceName));
    }

    [Fact]
    public void A_rewarded_display_failure_is_logged_only_while_its_event_exists_and_absent_custom_content_events_swallow()
    {
        var manager = Started();
        bridge.Answer("createRewardedAd", new FakeNativeObject("rewarded", 21));
        manager.CreateRewardedAd("rv");
        bridge.Answer("createCustomContentLoader", new FakeNativeObject("loader", 22));
        manager.CreateCustomContentLoader("cc");
        var failures = new List<string?>();
        var listener = new Action<object, RewardedAdEventArgs>((_, e) => failures.Add(e.SurfaceName));

        var saved = manager.OnRewardedAdFailedToDisplay;
        // While the manager's event is null the failure is dropped before its log line is written.
        // The same message is sent again once the event is back, so two deliveries must leave one
        // failure and one log line.
        manager.OnRewardedAdFailedToDisplay = null;
        Deliver("OnRewardedAdFailedToDisplay", "21:SHOP:i");
        manager.OnRewardedAdFailedToDisplay = saved;
        manager.OnRewardedAdFailedToDisplay!.AddListener(listener);
        Deliver("OnRewardedAdFailedToDisplay", "21:SHOP:i");
        // Custom content messages separate the hash from the rest with a bar, not a colon. The
        // matching event is null here, and the message must pass without an error.
        Deliver("OnCustomContentLoaded", "22|cc");

        Assert.Equal(new string?[] { "SHOP" }, failures);
        Assert.Single(log.Messages(LogChannel.Log), m => m == "Tessar: TessarManagerRewardedAd.cs - RewardedAdAdFailedToDisplay surfaceName: SHOP");
        Assert.Null(manager.OnCustomContentLoaded);
        Assert.Empty(log.Messages(LogChannel.Error));
    }

    [Fact]
    public void Track_calls_and_tracking_status_reach_their_events()
    {
        var manager = Started();
        var tracks = new List<TrackContext>();
        manager.OnMakeTrackCall!.AddListener(tracks.Add);
        var statuses = new List<ulong>();
        manager.OnRequestIDFATrackingAuthorizationCompletion!.AddListener(statuses.Add);

        // The eight colon-separated fields map by position, from the counter to the milestone, as
        // the text compared below shows.
        Deliver("OnMakeTrackCall", "1:k:p:c:f:g:v:m");
        Deliver("OnRequestIDFATrackingAuthorizationCompletion", "3");
        // Text that can't be parsed still raises the event, with status 0 and one warning, so a
        // listener can't tell it from a real 0.
        Deliver("OnRequestIDFATrackingAuthorizationCompletion", "not a number");

        Assert.Equal("counter:1 kingdom:k phylum:p class:c family:f genus:g value:v milestone:m", Assert.Single(tracks).ToString());
        Assert.Equal(new ulong[] { 3, 0 }, statuses);
        Assert.Single(log.Messages(LogChannel.Warning));
    }

    /// <summary>
    /// Columns are the JSON answer, whether it arrives as a success or a failure, whether the
    /// credit is then notified as processed (any non-empty text means yes), and the expected
    /// report. Codes 40961 to 40964 are notified although they fail, while 500 is not. A success
    /// without a reward, as in the last row, is reported as a failure and not notified. The failure
    /// text leaves the code blank and doesn't carry the server's message.
    /// </summary>
    public static TheoryData<string, bool, string, string> Credits => new()
    {
        { "{\"impressionId\":\"imp\",\"reward\":{\"type\":\"stars\",\"value\":\"5\",\"validity\":\"v\",\"validitySignature\":\"vs\"}}", true, "notify", "success stars 5 v vs rv SHOP" },
        { "{\"impressionId\":\"imp\",\"errorCode\":\"40961\",\"errorMsg\":\"limit\"}", false, "notify", "failure |Validation Error rv SHOP" },
        { "{\"impressionId\":\"imp\",\"errorCode\":\"40962\",\"errorMsg\":\"sig\"}", false, "notify", "failure |Validation Error rv SHOP" },
        { "{\"impressionId\":\"imp\",\"errorCode\":\"40963\",\"errorMsg\":\"old\"}", false, "notify", "failure |Validation Error rv SHOP" },
        { "{\"impressionId\":\"imp\",\"errorCode\":\"40964\",\"errorMsg\":\"claimed\"}", false, "notify", "failure |Validation Error rv SHOP" },
        { "{\"impressionId\":\"imp\",\"errorCode\":\"500\",\"errorMsg\":\"server\"}", false, "", "failure |Validation Error rv SHOP" },
        { "{\"impressionId\":\"imp\"}", true, "", "failure |Validation Error rv SHOP" },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void Credits_are_validated_notified_and_reported_by_outcome(string answer, bool success, string notify, string expected)
    {
        var manager = Started();
        manager.OnCreditValidationSuccess!.AddListener(e => raised.Add("success " + string.Join(" ", e.RewardType, e.RewardValue, e.RewardValidity, e.RewardValiditySignature, e.SlotName, e.SurfaceName)));
        manager.OnCreditValidationFailure!.AddListener(e => raised.Add("failure " + e.ErrorCode + "|" + e.ErrorMessage + " " + e.SlotName + " " + e.SurfaceName));
        // Drops the "initialized" entry that Started recorded, since the whole list is compared at
        // the end.
        raised.Clear();

        // An available credit starts validation by itself. The answer carries only the impression
        // id, so the slot and surface in the final report have to be remembered from this message.
        Deliver("OnCreditAvailable", "{\"impressionId\":\"imp\",\"slotName\":\"rv\",\"surfaceName\":\"SHOP\"}");
        Assert.Single(bridge.SdkCalls, c => c.Method == "validateCredit");
        Deliver(success ? "OnValidationSuccess" : "OnValidationFailure", answer);

        Assert.Equal(new[] { expected }, raised);
        Assert.Equal(notify.Length > 0, bridge.SdkCalls.Any(c => c.Method == "notifyCreditProcessed"));
    }

    [Fact]
    public void Pause_and_resume_reach_the_runner_only_once_the_engine_is_initialised()
    {
        var manager = NewManager();
        manager.InitializeSDKWithTessarContext(13, "app-id", null, "1.0");
        bridge.Calls.Clear();

        // The native session has been started but the mediator hasn't reported, so both calls are
        // dropped. They aren't queued either: after the report the list holds just the later pair.
        manager.Pause();
        manager.Resume();
        Assert.DoesNotContain(bridge.SdkCalls, c => c.Method is "pause" or "resume");

        Deliver("OnMediatorSdkInitializationFinished", "gam:ready");
        manager.Pause();
        manager.Resume();
        Assert.Equal(new[] { "pause", "resume" }, bridge.SdkCalls.Where(c => c.Method is "pause" or "resume").Select(c => c.Method));
    }

    [Fact]
    public void The_user_data_calls_set_their_fields_in_order_on_the_current_user_context()
    {
        var manager = Started();
        bridge.Calls.Clear();

        manager.SetUserPlayerId("p-1");
        manager.SetUserKxLive("l-1", "lt-1");
        manager.SetUserQrb("q-1", "qt-1");
        manager.AddCustomTargetingParameter("level", "12");
        manager.RemoveCustomTargetingParameter("level");

        // Setters that take an id and a token make two native calls, the id first. OfType keeps
        // the string arguments and leaves objects such as the context out of the comparison.
        Assert.Equal(
            new[]
            {
                "setPlayerId p-1", "setKxLiveId l-1", "setKxLiveToken lt-1", "setQrbId q-1", "setQrbToken qt-1",
                "addCustomTargetingParameterToUserContext level,12", "removeCustomTargetingParameter level",
            },
            bridge.SdkCalls.Select(c => c.Method + " " + string.Join(",", c.Args.Select(a => a.Value).OfType<string>())));
    }

    [Fact]
    public void On_this_platform_tracking_authorisation_is_never_asked_and_reads_as_not_possible_and_0()
    {
        var manager = Started();
        bridge.Calls.Clear();

        manager.RequestTrackingAuthorization();

        // Here the request does nothing and both queries answer with fixed values, without a
        // native call.
        Assert.Equal((false, 0UL), (manager.CanRequestTrackingAuthorization(), manager.TrackingAuthorizationStatus()));
        Assert.Empty(bridge.SdkCalls);
    }

    [Fact]
    public void A_placement_is_made_once_per_slot_then_placed_shown_hidden_and_destroyed_through_the_manager()
    {
        var manager = Started();
        bridge.Answer("createDAPView", new FakeNativeObject("dap", 91));
        bridge.Calls.Clear();
        log.Clear();

        Assert.False(manager.IsDAPExists("home"));
        // No placement exists yet, so this logs the "not available" error and the position is not
        // kept for later.
        manager.SetDAPIconPosition("home", 1, 2, 3, 4);
        manager.CreateDAP("home", "HOME");
        var dap = manager.GetDAP("home");
        // The slot is taken, so this logs the "already available" error and its offsets 10 and 20
        // are ignored. The next call finds the same placement but stays silent, which is why that
        // error appears once below.
        manager.CreateDAP("home", "HOME", 10, 20);
        manager.CreateDAPIfNotExists("home", "HOME");
        Assert.Same(dap, manager.GetDAP("home"));
        // Setting the position makes no native call; the four numbers are held and handed over
        // when the placement is shown.
        manager.SetDAPIconPosition("home", 1, 2, 3, 4);
        manager.ShowDAP("home", "HOME");
        manager.HideDAP("home");
        manager.DestroyDAP("home");

        Assert.False(manager.IsDAPExists("home"));
        Assert.Null(manager.GetDAP("home"));
        var calls = bridge.SdkCalls.Where(c => c.Method.Contains("DAP", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "createDAPView", "showDAP", "hideDAP", "destroyDAP" }, calls.Select(c => c.Method));
        // A create without offsets passes -1 for both.
        Assert.Equal(new[] { "Text:\"home\"", "Text:\"HOME\"", "Int:-1", "Int:-1" }, calls[0].ArgTexts.Skip(1));
        Assert.Equal(new[] { "Int:1", "Int:2", "Int:3", "Int:4" }, calls[1].ArgTexts.Skip(2));
        Assert.Equal(new[] { "DAP for home not available", "DAP for home already available" }, log.Messages(LogChannel.Error));
        Assert.Contains("DAP for home created", log.Messages(LogChannel.Log));
        Assert.Contains("DAP for home show called", log.Messages(LogChannel.Log));
    }
}
