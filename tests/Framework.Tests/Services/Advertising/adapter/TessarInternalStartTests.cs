/*
 * Follows the TessarInternal adapter from Initialize to its success or failure report, and the
 * data it passes on afterwards. A start first obtains an id, then waits for the consent
 * synchronisation, then calls the SDK's start; KxId and Compliance are doubles that answer at once
 * or when told to. A success report arrives while the host steps frames, whereas a rejected or
 * throwing start is reported before Initialize returns. Further tests cover validation of the
 * context keys, track calls, and targeting values, including those taken from the Facebook
 * service.
 */
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.Tessar;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

public sealed class TessarInternalStartTests : AdapterTest
{
    /// <summary>
    /// Filled by adapters passed through Listened. The sender is kept as well, so the tests can
    /// prove that the event names the adapter and not an inner object.
    /// </summary>
    private readonly List<(object? Sender, bool Success)> reports = new();

    /// <summary>
    /// Subscribes before the caller runs Initialize. A failed start raises its report inside
    /// Initialize, and a later subscription would miss it.
    /// </summary>
    private TessarInternal Listened(TessarInternal adapter)
    {
        adapter.OnSdkInitialized += (sender, e) => reports.Add((sender, e.Success));
        return adapter;
    }

    [Fact]
    public void An_id_at_hand_and_no_sync_start_the_sdk_before_Initialize_returns_and_the_success_report_follows()
    {
        using var adapter = Listened(NewAdapter());

        adapter.Initialize();

        // No frame has been stepped yet, so a start found here was made synchronously within
        // Initialize.
        var start = Assert.Single(SdkCalls("start"));
        Assert.Equal(TessarInternal.CLIENT_ID_ANDROID_PHONE, start.Arguments[4]);
        Assert.Equal(Application.Version, start.Arguments[^1]);
        // The id must reach the consent synchronisation exactly once, and the same id is then set
        // as the player id.
        Assert.Equal(new[] { "kx-1" }, Compliance.Ids);
        Assert.Equal(new object?[] { "kx-1" }, SdkCalls("setPlayerId").Select(c => c.Arguments[0]));
        Assert.Equal(
            new[] { ("name", Application.ProductName), ("version", Application.Version), ("engine_version", Application.EngineVersion) },
            SdkCalls("addAttribute").Select(c => ((string)c.Arguments[0]!, (string)c.Arguments[1]!)));
        // The SDK has been started but its answer has not been delivered, so the adapter must not
        // yet claim to be initialised.
        Assert.Empty(reports);
        Assert.False(adapter.IsInitialized());

        Assert.True(Host.Host.StepUntil(adapter.IsInitialized, maxFrames: 30));

        Assert.Equal(new (object?, bool)[] { (adapter, true) }, reports);
        // The whole list is compared, so an extra, missing or reordered breadcrumb fails. The last
        // one belongs to the SDK's answer and not to the call that started it.
        Assert.Equal(
            new[]
            {
                "[!] Ads initialization begin.",
                "[!] Ads initialization continues with ID.",
                "[!] Ads initialization continues with ID and Synchronization status: True.",
                "[!] Ads initialization continues with the Context.",
                "[!] Ads initialization ended with status: True",
            },
            Timeline.Of("crumb"));
        Assert.Equal(
            new[]
            {
                "TessarManager instantiating and setting up...",
                "KXID retrieval got success with ID: kx-1",
                "Synchronization consent with KxId success: True.",
                "Tessar Initializing with TessarContext...",
                "UserContext has PlayerId=kx-1",
                "Subscribing to FacebookService for Advertising Targeting",
                "gam Initialized. Message: test ads ready and IsInitialized: True",
            },
            Timeline.Of("debug"));
        // The application id is handed to the SDK but must not appear in any log message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(AppId, StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: name, stored id, immediate consent answer, delayed answer, expected player id, ids
    /// sent to the synchronisation, and expected breadcrumb. A null id or a null consent answer
    /// leaves the start waiting, which is why those rows supply a delayed answer. In "id failure"
    /// the synchronisation is skipped and no player id is set, but the SDK still starts; in "failed
    /// sync" the id is kept although the consent step failed.
    /// </summary>
    public static TheoryData<string, string?, bool?, Action<KxIdDouble, ComplianceServiceDouble>?, string?, string[], string> Roads => new()
    {
        { "id after a wait", null, true, (kx, _) => kx.Succeed("kx-late"), "kx-late", new[] { "kx-late" }, "[!] Ads initialization continues with ID and Synchronization status: True." },
        { "id failure", null, true, (kx, _) => kx.Fail(), null, Array.Empty<string>(), "[!] Ads initialization continues with no ID." },
        { "failed sync", "kx-1", null, (_, sync) => sync.CompleteSync(false), "kx-1", new[] { "kx-1" }, "[!] Ads initialization continues with ID and Synchronization status: False." },
        { "empty id", "", true, null, "", new[] { "" }, "[!] Ads initialization continues with ID." },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Every_road_to_the_id_and_the_consent_ends_in_one_sdk_start(
        string road, string? storedId, bool? syncAnswer, Action<KxIdDouble, ComplianceServiceDouble>? answerLater, string? playerId, string[] synced, string crumb)
    {
        KxId.StoredId = storedId;
        Compliance.ImmediateResult = syncAnswer;
        using var adapter = NewAdapter();

        adapter.Initialize();
        if (answerLater != null)
        {
            // Frames alone must not get the adapter past the missing answer; without this check an
            // adapter that ignored the wait would pass.
            Host.StepFrames(3);
            Assert.Empty(SdkCalls("start"));
            answerLater(KxId, Compliance);
        }

        // No frame is stepped after the delayed answer, so the start must happen inside the
        // callback that delivers it, and only once.
        Assert.Single(SdkCalls("start"));
        // A null expectation means setPlayerId is not called at all, which differs from calling it
        // with an empty id.
        Assert.Equal(playerId == null ? Array.Empty<object?>() : new object?[] { playerId }, SdkCalls("setPlayerId").Select(c => c.Arguments[0]));
        Assert.Equal(synced, Compliance.Ids.ToArray());
        Assert.Contains(crumb, Timeline.Of("crumb"));
        Assert.True(Host.Host.StepUntil(adapter.IsInitialized, maxFrames: 30), road);
    }

    [Theory]
    [InlineData(true, TessarInternal.CLIENT_ID_ANDROID_TABLET)]
    [InlineData(false, TessarInternal.CLIENT_ID_ANDROID_PHONE)]
    public void A_tablet_starts_with_client_13_and_a_phone_with_3(bool tablet, int clientId)
    {
        // The adapter takes the device kind from the service, so the double decides it here,
        // whatever the size of the window.
        ServiceDouble.Tablet = tablet;
        using var adapter = NewAdapter();

        adapter.Initialize();

        Assert.Equal(clientId, Assert.Single(SdkCalls("start")).Arguments[4]);
    }

    [Fact]
    public void The_default_window_at_the_hosts_default_density_is_a_phone()
    {
        // 540 x 960 at 240 dpi measures 4.59 inches across.
        Assert.Equal(240f, ScreenInfo.DefaultDpi);
        // Pins the facts the result rests on: the diagonal is the root of 540² + 960², about 1101
        // pixels, and 1101 / 240 is about 4.59 inches. A changed default fails here and not in the
        // client id below.
        Assert.Equal((540, 960, 240f), (Screen.Width, Screen.Height, Screen.Dpi));
        // Hands the real device check to the double, so the start is tested with the measured
        // answer instead of a chosen one.
        ServiceDouble.Tablet = DeviceInfo.IsTablet();
        using var adapter = NewAdapter();

        adapter.Initialize();

        Assert.Equal(TessarInternal.CLIENT_ID_ANDROID_PHONE, Assert.Single(SdkCalls("start")).Arguments[4]);
    }

    [Fact]
    public void A_rejected_app_version_reports_a_failed_start_from_within_Initialize()
    {
        // A second host supplies the empty version. It must exist before the adapter is created,
        // and since using variables are disposed in reverse order, the adapter goes before the
        // host.
        using var host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Host.DataFolder, "empty-version"),
            LogToFile = false,
            Application = new ApplicationFacts { Version = string.Empty },
        });
        using var adapter = Listened(NewAdapter());

        adapter.Initialize();

        // Asserted before any frame is stepped, which shows that the rejection is reported
        // synchronously.
        Assert.Equal(new (object?, bool)[] { (adapter, false) }, reports);
        Assert.Empty(SdkCalls("start"));
        Assert.Contains("unknown Initialized. Message: Empty appVersion  and IsInitialized: False", Timeline.Of("debug"));
        // Second from the end, because one more breadcrumb is written after the failure was
        // reported.
        Assert.Equal("[!] Ads initialization ended with status: False", Timeline.Of("crumb")[^2]);
        // Gives a late or repeated report time to arrive; the adapter must stay uninitialised with
        // a single report.
        host.StepFrames(5);
        Assert.False(adapter.IsInitialized());
        Assert.Single(reports);
    }

    [Fact]
    public void A_start_that_throws_is_logged_and_still_reports_a_failed_start()
    {
        // Wraps the bridge before the adapter is created, so its start goes through the wrapper.
        // The cast requires the current bridge to be the desktop one and throws otherwise.
        NativeBridge.Interop = new StartThrowingInterop((DesktopNativeInterop)NativeBridge.Interop);
        using var adapter = Listened(NewAdapter());

        adapter.Initialize();

        Assert.Equal(new (object?, bool)[] { (adapter, false) }, reports);
        var error = Assert.Single(Timeline.Of("error"));
        Assert.Equal("Tessar initialization has failed with an exception.", error);
        // The exception itself goes to its own channel, apart from the one readable line on the
        // error channel.
        Assert.Contains(Log.Entries, e => e.Channel == LogChannel.Exception && e.Message.Contains("the native SDK refused to start", StringComparison.Ordinal));
        Assert.Equal("[!] Ads initialization has failed due to an exception.", Timeline.Of("crumb")[^1]);
        // This breadcrumb is written once start has returned, so a throwing start must not leave
        // it.
        Assert.DoesNotContain("[!] Ads initialization continues with the Context.", Timeline.Of("crumb"));
        Host.StepFrames(10);
        Assert.False(adapter.IsInitialized());
        Assert.Single(reports);
    }

    [Fact]
    public void A_track_call_is_raised_with_the_adapter_as_sender_and_its_eight_texts_in_order()
    {
        using var adapter = Started();
        var calls = new List<(object? Sender, TrackCallEventArgs Args)>();
        adapter.OnTrackCall += (sender, e) => calls.Add((sender, e));

        // The SDK sends the values as one text joined by colons. They are cut into eight parts and
        // assigned by position, so the first becomes Counter and the last Milestone.
        Sdk.Inject("OnMakeTrackCall", "c:k:p:cl:f:g:v:m");
        Host.StepFrames(3);

        var (sender, args) = Assert.Single(calls);
        Assert.Same(adapter, sender);
        Assert.Equal(
            new[] { "c", "k", "p", "cl", "f", "g", "v", "m" },
            new[] { args.Counter, args.Kingdom, args.Phylum, args.Clazz, args.Family, args.Genus, args.Value, args.Milestone });
        Assert.Contains("TrackContext: counter:c kingdom:k phylum:p class:cl family:f genus:g value:v milestone:m", Timeline.Of("debug"));
    }

    [Theory]
    [InlineData(null, null, null, "TessarAppId, admobappidentifier, applovinsdkkey")]
    [InlineData(null, "admob", "", "TessarAppId, applovinsdkkey")]
    [InlineData("app", "", "key", "admobappidentifier")]
    public void Validation_names_every_missing_or_empty_key_in_order(string? appId, string? admob, string? appLovin, string missing)
    {
        // Throws away the context with the keys already in it, so that the missing keys are
        // exactly those of the row.
        ContextStore.Destroy();
        var context = ContextStore.GetInstance();
        context.CreateContext(AdsConsts.Context.Name, false);
        // Null and empty text both count as missing. For "app", "" and "key" only
        // admobappidentifier is named, and when several are missing they keep the order of these
        // calls.
        AdsContext.Builder.Create(context).SetTessarAppId(appId).SetAdmob(admob).SetAppLovin(appLovin);
        using var adapter = NewAdapter();

        Assert.False(adapter.Validate());

        Assert.Equal(
            new[] { "Following fields are mandatory that should be provided via Context: " + missing, "ATTENTION: ADVERTISING SERVICE CANNOT WORK DUE TO ERROR MESSAGE(S) ABOVE!" },
            Timeline.Of("error"));
        Assert.Equal(new[] { "[!] Ads config validation has failed: " + missing }, Timeline.Of("crumb"));
    }

    [Fact]
    public void Validation_with_every_key_present_leaves_one_breadcrumb()
    {
        using var adapter = NewAdapter();

        // Needs no preparation, because the context the test begins with already holds the
        // mandatory keys.
        Assert.True(adapter.Validate());

        Assert.Equal(new[] { "[!] Ads config validation success." }, Timeline.Of("crumb"));
        Assert.Empty(Timeline.Of("error"));
    }

    [Fact]
    public void A_user_already_logged_in_reaches_the_user_context_at_the_success_and_a_logout_clears_it()
    {
        var facebook = new FacebookDouble();
        // The user is logged in before the adapter exists, so no login event will reach it; the
        // adapter has to read the current user when the SDK reports success.
        facebook.Restore("fb-7", "fb-token-secret");
        ServiceLocator.Instance.LoadServices(new[] { KeyValuePair.Create(typeof(IFacebookService), (IService)facebook) });
        using var adapter = Started();

        Assert.Equal(new object?[] { "fb-7" }, SdkCalls("setFacebookId").Select(c => c.Arguments[0]));
        Assert.Equal(new object?[] { "fb-token-secret" }, SdkCalls("setFacebookToken").Select(c => c.Arguments[0]));

        facebook.LogOut();

        // Logging out adds a second call with null, which overwrites the earlier value in the
        // SDK's user context.
        Assert.Equal(new object?[] { "fb-7", null }, SdkCalls("setFacebookId").Select(c => c.Arguments[0]));
        Assert.Equal(new object?[] { "fb-token-secret", null }, SdkCalls("setFacebookToken").Select(c => c.Arguments[0]));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("fb-token-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void After_two_success_reports_and_dispose_a_login_writes_nothing()
    {
        var facebook = new FacebookDouble();
        ServiceLocator.Instance.LoadServices(new[] { KeyValuePair.Create(typeof(IFacebookService), (IService)facebook) });
        var adapter = Started();
        var seen = new List<bool>();
        adapter.OnSdkInitialized += (_, e) => seen.Add(e.Success);

        // Simulates the SDK reporting success a second time on an adapter that is already
        // initialised.
        Sdk.Inject("OnMediatorSdkInitializationFinished", "gam:again");
        Host.StepFrames(3);
        Assert.Equal(new[] { true }, seen);
        // Every success report adds a login listener, so there are two. Dispose has to detach
        // both, or the login below would still write to the SDK.
        Assert.Equal(2, facebook.LoggedInListeners);

        adapter.Dispose();
        Assert.False(adapter.IsInitialized());
        var callsBefore = Sdk.Calls.Count;
        Timeline.Clear();

        facebook.LogIn("fb-8", "token-8");
        // Disposing again must not throw. The timeline was cleared after the first disposal, so
        // the single unsubscribe line below comes from this call.
        adapter.Dispose();

        Assert.Equal(callsBefore, Sdk.Calls.Count);
        Assert.Empty(seen.Skip(1));
        Assert.Equal(new[] { "Unsubscribing from FacebookService for Advertising Targeting" }, Timeline.Of("debug"));
    }

    [Fact]
    public void Targeting_before_the_engine_manager_exists_does_nothing()
    {
        // Created but not initialised, so there is no user context to write to, and the calls must
        // be dropped without an exception.
        using var adapter = NewAdapter();

        adapter.SetFacebookInfo("fb", "token");
        adapter.SetUserAuthInfo("sn", "kx", "auth");
        adapter.AddCustomTargetingParameter("k", "v");
        adapter.RemoveAllCustomTargetingParameters();

        Assert.Empty(Sdk.Calls);
    }

    [Fact]
    public void Targeting_writes_each_value_into_the_user_context()
    {
        using var adapter = Started();
        // Forgets the calls made during start-up, such as setPlayerId, so the list below holds
        // targeting calls alone.
        Sdk.Calls.Clear();

        adapter.SetUserAuthInfo("sn", "kx", "auth");
        adapter.SetAppNetworkUserId("net");
        adapter.SetQbrInfo("q", "qt");
        adapter.SetKxLiveInfo("live", "lt");
        adapter.RemoveCustomTargetingParameter("k");
        adapter.RemoveAllCustomTargetingParameters();

        // Six adapter calls become eight SDK calls, since SetQbrInfo and SetKxLiveInfo each write
        // their id and token separately, id first.
        Assert.Equal(
            new[] { "setUserAuthInfo", "setAppNetworkUserId", "setQrbId", "setQrbToken", "setKxLiveId", "setKxLiveToken", "removeCustomTargetingParameter", "removeAllCustomTargetingParameters" },
            Sdk.Calls.Select(c => c.Method));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("auth", StringComparison.Ordinal) || e.Message.Contains("lt\"", StringComparison.Ordinal));
    }

    /// <summary>The desktop bridge, but the SDK's start fails the way a native failure does.</summary>
    private sealed class StartThrowingInterop : INativeInterop
    {
        /// <summary>
        /// Does the real work for everything except start, so the adapter runs its normal path
        /// right up to that call.
        /// </summary>
        private readonly DesktopNativeInterop inner;

        public StartThrowingInterop(DesktopNativeInterop inner) => this.inner = inner;

        public NativeRef FindClass(string className) => inner.FindClass(className);

        public NativeRef? GetStaticObject(NativeRef classRef, string field) => inner.GetStaticObject(classRef, field);

        /// <summary>
        /// Matches on the method name alone, whatever the class. Throwing here makes the failure
        /// surface inside the adapter's own call to the SDK.
        /// </summary>
        public object? CallStatic(NativeRef classRef, string method, NativeResultKind result, params NativeArg[] args) =>
            method == "start" ? throw new NativeInteropException("the native SDK refused to start") : inner.CallStatic(classRef, method, result, args);

        public object? Call(NativeRef objectRef, string method, NativeResultKind result, params NativeArg[] args) => inner.Call(objectRef, method, result, args);

        public NativeRef? Construct(string className, params NativeArg[] args) => inner.Construct(className, args);

        public void Release(NativeRef reference) => inner.Release(reference);
    }
}
