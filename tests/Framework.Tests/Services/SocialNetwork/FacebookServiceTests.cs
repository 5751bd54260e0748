/*
 * Exercises the Facebook service, its graph requests and its CCPA listener against a simulated
 * SDK, a local graph server and doubles for tracking consent and compliance. The constructor
 * registers what the service depends on, Load() then registers the service itself, and LoginAs()
 * initialises the SDK, sets the scripted result and steps the frames that deliver it. The tests
 * judge the outcome by the SDK's logs of logins, graph calls and data-processing options, by the
 * stored keys and by the captured log. SDK, logger and service locator are shared static state,
 * which is why set-up and Dispose() both reset it.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.SocialNetwork.Facebook.Events;
using Velmora.Framework.Services.SocialNetwork.Facebook.Requests;
using Xunit;
using CCPA = Velmora.Framework.Services.SocialNetwork.Facebook.FacebookService.FacebookCoreCCPAListenerService;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

public sealed class FacebookServiceTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Read by a field initialiser, hence before the constructor raises the global level, so that
    /// Dispose() can put the earlier one back.
    /// </summary>
    private readonly LogLevel _level = Logger.Global.Level;
    private readonly IPersistencyService _db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
    private readonly TrackingDouble _tracking = new();
    private readonly ComplianceServiceDouble _ccpa = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// Stays null until a test calls Graph(); tests that need no graph answers start no server.
    /// </summary>
    private FakeGraphServer? _graph;

    /// <summary>
    /// The reset runs before the registration, so the services go into a clean locator. Every log
    /// level is opened because tests look for messages of several levels, and one checks that
    /// secrets appear in none.
    /// </summary>
    public FacebookServiceTests()
    {
        FreshState.All();
        Logger.Global.Level = LogLevel.All;
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), _tracking),
            new KeyValuePair<Type, IService>(typeof(IComplianceService), _ccpa),
        ]);
    }

    /// <summary>
    /// Looked up at each use and not kept in a field, so the tests follow the current instance
    /// after a reset.
    /// </summary>
    private static SocialSdk Sdk => SocialSdk.Instance;

    /// <summary>
    /// The log capture is disposed last, so it is still in place while the host and the graph
    /// server shut down.
    /// </summary>
    public void Dispose()
    {
        Logger.Global.Level = _level;
        FreshState.All();
        _host.Dispose();
        _graph?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A stored 2 forces the limited mode even with the switch set, and a stored 1 forces the
    /// standard mode even with tracking denied. With any other number, such as 0 or 7, the login is
    /// limited only if tracking is denied and the switch is not set.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, true)]
    [InlineData(2, true, true, true)]
    [InlineData(1, true, false, false)]
    [InlineData(0, true, false, true)]
    [InlineData(7, true, false, true)]
    [InlineData(0, true, true, false)]
    [InlineData(0, false, false, false)]
    public void The_stored_login_type_the_tracking_consent_and_the_switch_decide_the_login_mode(int stored, bool denied, bool disable, bool limited)
    {
        _db.SetInt(FacebookService.FacebookLoginTypeKey, stored, true);
        _tracking.DeniedOrRestricted = denied;
        var service = Load(disable: disable);
        Assert.Equal(limited, service.IsLimitedLoginActive());

        LoginAs(service, new LoginScript());

        // The mode announced before the login must be the one the SDK was really asked for.
        Assert.Equal(limited, Assert.Single(Sdk.LoginLog).Limited);
        Assert.True(service.IsLoggedIn());
        Assert.Equal(limited, service.GetCurrentToken()!.IsLimitedLoginAuthenticationToken());
        // The two token types exclude each other: a limited login yields only an
        // AuthenticationToken and a standard one only an AccessToken. Asking for the other type
        // gives null.
        Assert.Equal(limited, service.GetCurrentToken()!.GetTokenObject<AuthenticationToken>() != null);
        Assert.Equal(!limited, service.GetCurrentToken()!.GetTokenObject<AccessToken>() != null);
        Assert.Equal("local-player", service.GetUserId());
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void With_no_login_type_stored_the_tracking_consent_and_the_switch_decide_the_login_mode(bool denied, bool disable, bool limited)
    {
        // Makes sure the key is really absent, since a stored 0 is a separate case covered by the
        // test above.
        Assert.False(_db.HasKey(FacebookService.FacebookLoginTypeKey));
        _tracking.DeniedOrRestricted = denied;
        var service = Load(disable: disable);
        Assert.Equal(limited, service.IsLimitedLoginActive());

        LoginAs(service, new LoginScript());

        Assert.Equal(limited, Assert.Single(Sdk.LoginLog).Limited);
        Assert.Equal(limited, service.GetCurrentToken()!.IsLimitedLoginAuthenticationToken());
    }

    [Fact]
    public void The_current_access_token_is_the_text_of_the_current_token_and_none_before_a_login()
    {
        var service = Load();
        // Initialises the SDK without logging in, so the null below comes from the missing login
        // and not from an SDK that is not ready.
        InitSdk();
        Assert.Null(service.GetCurrentAccessToken());

        LoginAs(service, new LoginScript());

        Assert.Equal(Sdk.CurrentAccessToken!.TokenString, service.GetCurrentAccessToken());
        Assert.Equal(service.GetCurrentAccessToken(), service.GetCurrentToken()!.GetTokenString());
    }

    [Fact]
    public void Refreshing_before_a_login_only_warns_and_without_the_profile_permission_only_logs_the_error()
    {
        var service = Load();
        InitSdk();
        service.RefreshFriends();
        Assert.True(_log.Contains(LogChannel.Warning, "RefreshFriends() cannot be call before Login()."));

        // An empty list of granted permissions gives a valid login that lacks public_profile,
        // which reaches the second guard in RefreshFriends().
        LoginAs(service, new LoginScript(GrantedPermissions: []));
        // Clearing the log first means that a graph call found below can only come from the
        // refresh.
        Sdk.GraphLog.Clear();
        service.RefreshFriends();
        _host.StepFrames(3);

        Assert.True(_log.Contains(LogChannel.Error, "To get self information, Login() method must be initialized with 'public_profile' permission."));
        Assert.Empty(Sdk.GraphLog);
    }

    [Fact]
    public void Refreshing_with_the_profile_permission_loads_the_profile_and_then_the_friends_again()
    {
        var graph = Graph();
        var service = Load(["public_profile", "user_friends"]);
        LoginAs(service, new LoginScript());
        _host.StepUntil(() => service.GetFriends() != null, "the friends");
        Sdk.GraphLog.Clear();
        // The server's answers are changed after the first load, so the refreshed data can be told
        // from the data already held.
        graph.Me = FakeAnswer.Json("{\"id\":\"me\",\"name\":\"Renamed\"}");
        graph.Friends = FakeAnswer.Json("{\"data\":[{\"id\":\"f3\",\"name\":\"Three\"}],\"paging\":{}}");

        service.RefreshFriends();
        // Waiting for a non-null list would return at once, as the first load has filled it
        // already; the new length is what marks the second load.
        _host.StepUntil(() => service.GetFriends()?.Length == 1, "the new friends");

        Assert.Equal([("GET", "/me"), ("GET", "me/friends")], Sdk.GraphLog);
        Assert.Equal(("Renamed", "f3"), (service.GetMe()!.Name, service.GetFriends()![0].Id));
    }

    /// <summary>
    /// Tracking is denied, so the login is limited. Of the two permissions asked for, email stays
    /// and user_friends is removed with one warning, and the SDK must receive the shortened list.
    /// </summary>
    [Fact]
    public void Limited_login_keeps_only_the_allowed_permissions_with_one_warning_each_and_asks_for_those()
    {
        _tracking.DeniedOrRestricted = true;
        var service = Load(["email", "user_friends"]);

        LoginAs(service, new LoginScript());

        Assert.Equal(["email"], service.CurrentReadPermissions);
        Assert.Equal(["email"], Assert.Single(Sdk.LoginLog).Scope);
        Assert.Single(_log.Entries, e => e.Message.Contains("permission removed from your requesting list due to limited login", StringComparison.Ordinal));
        Assert.True(_log.Contains(LogChannel.Warning, "user_friends permission removed"));
    }

    [Fact]
    public void After_a_logout_the_next_login_decides_the_mode_again_and_a_failing_logout_resets_nothing()
    {
        var service = Load();
        service.OnLoggedOut += (_, _) => _events.Add("out");
        LoginAs(service, new LoginScript());
        Assert.True(service.IsBound());
        Assert.False(Sdk.LoginLog[0].Limited);

        // Makes the next logout throw. The service has to catch it, call the failure callback and
        // keep the binding, since the player is still logged in.
        Sdk.NextLogoutError = new InvalidOperationException("sdk broke");
        var failed = false;
        service.Logout(() => _events.Add("success"), () => failed = true);
        Assert.True(failed);
        Assert.True(_db.GetBool(FacebookService.FacebookBoundKey, false));
        Assert.Empty(_events);
        Assert.True(_log.Contains(LogChannel.Error, "Facebook logout call got unexpected exception: sdk broke"));

        // A stored 1 would force the standard mode. The successful logout sets the key back to 0,
        // which lets the tracking consent decide again, so the login below becomes limited once
        // tracking is denied.
        _db.SetInt(FacebookService.FacebookLoginTypeKey, 1, true);
        service.Logout(() => _events.Add("success"), null);
        // The event is raised before the success callback, and the failed logout before it added
        // nothing.
        Assert.Equal(["out", "success"], _events);
        Assert.False(service.IsBound());
        Assert.Equal(0, _db.GetInt(FacebookService.FacebookLoginTypeKey, -1));

        _tracking.DeniedOrRestricted = true;
        LoginAs(service, new LoginScript());
        Assert.True(Sdk.LoginLog[1].Limited);
    }

    /// <summary>
    /// Three initialisations are compared: not bound, bound but offline, and bound with a network.
    /// Only the last may start a login by itself.
    /// </summary>
    [Fact]
    public void Initialisation_completes_a_frame_later_and_logs_in_by_itself_only_when_bound_and_reachable()
    {
        var service = Load();
        var init = 0;
        service.OnInitComplete += (_, _) => init++;
        service.Initialize();
        // The SDK is not ready inside the call; completion needs the frames stepped below.
        Assert.False(Sdk.IsInitialized);
        _host.StepFrames(2);
        Assert.Equal(1, init);
        Assert.Empty(Sdk.LoginLog);

        _db.SetBool(FacebookService.FacebookBoundKey, true, true);
        _host.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
        service.Initialize();
        _host.StepFrames(2);
        Assert.Empty(Sdk.LoginLog);

        _host.Runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The script must be in place before Initialize(), because the automatic login starts
        // without a further call from the test.
        Sdk.NextLogin = new LoginScript();
        // Folds two checks into one text: the sender must be the service, and the event must carry
        // a token.
        service.OnLoggedIn += (s, e) => _events.Add(ReferenceEquals(s, service) && e.CurrentToken != null ? "in" : "bad");
        service.Initialize();
        _host.StepFrames(3);
        Assert.Single(Sdk.LoginLog);
        Assert.Equal(["in"], _events);
        Assert.True(_log.Contains("Will login"));
    }

    /// <summary>
    /// Neither callback runs, not even the failure one. A caller that logs in too early gets only
    /// the initialisation and has to ask again.
    /// </summary>
    [Fact]
    public void A_login_asked_before_initialisation_asks_for_initialisation_and_drops_its_callbacks()
    {
        var service = Load();
        var called = 0;
        service.Login(() => called++, _ => called++);
        _host.StepFrames(3);

        Assert.True(Sdk.IsInitialized);
        Assert.Empty(Sdk.LoginLog);
        Assert.Equal(0, called);
        Assert.True(_log.Contains("Not yet initialized. Will init again!"));
    }

    /// <summary>
    /// A cancel wins over an error text, as "gone" shows. An error that is empty but not null still
    /// counts as a request error. A missing token matters only in the limited mode, where it is
    /// reported as a nonce mismatch; the standard login in the sixth row succeeds without one.
    /// </summary>
    [Theory]
    [InlineData(false, true, null, false, LoginFailureReason.UserCancelled)]
    [InlineData(false, true, "gone", false, LoginFailureReason.UserCancelled)]
    [InlineData(false, false, "", false, LoginFailureReason.RequestError)]
    [InlineData(true, false, "", false, LoginFailureReason.RequestError)]
    [InlineData(true, false, null, true, LoginFailureReason.RequestNonceNotMatched)]
    [InlineData(false, false, null, true, LoginFailureReason.None)]
    [InlineData(true, false, null, false, LoginFailureReason.None)]
    public void A_login_result_maps_to_its_failure_reason_and_a_failed_login_logs_no_read_permissions(bool limited, bool cancelled, string? error, bool noToken, LoginFailureReason expected)
    {
        _tracking.DeniedOrRestricted = limited;
        var service = Load();
        var failures = new List<FacebookLoginErrorEventArgs>();
        service.OnLoginFailed += (_, e) => failures.Add(e);
        // Null means that no callback has run, so a login that never answers cannot pass for a
        // success, which is recorded as None.
        var outcome = (LoginFailureReason?)null;

        LoginAs(service, new LoginScript(Cancelled: cancelled, Error: error, WithToken: !noToken), () => outcome = LoginFailureReason.None, r => outcome = r);

        Assert.Equal(expected, outcome);
        if (expected == LoginFailureReason.None)
        {
            Assert.Empty(failures);
            Assert.True(service.IsBound());
            return;
        }

        var failure = Assert.Single(failures);
        Assert.Equal((expected, error), (failure.failureReason, failure.errorMessage));
        Assert.False(service.IsBound());
        // A null error adds nothing to the concatenated text, so the expected message then ends
        // right after the colon and its blank.
        Assert.True(_log.Contains(LogChannel.Warning, "Facebook failed to log in. failure reason: " + expected + ". Has read permissions: NO. Error Message: " + error));
    }

    [Fact]
    public void Every_limited_login_sends_a_fresh_nonce_and_a_token_carrying_an_earlier_one_fails()
    {
        _tracking.DeniedOrRestricted = true;
        var service = Load();
        LoginAs(service, new LoginScript());
        var first = Sdk.LoginLog[0].Nonce!;
        var reason = (LoginFailureReason?)null;

        // The script makes the second token carry the nonce of the first login instead of the one
        // just sent, which imitates a replayed token.
        LoginAs(service, new LoginScript(EchoNonce: false, TokenNonce: first), null, r => reason = r);

        var second = Sdk.LoginLog[1].Nonce!;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Matches("^[0-9a-f]{32}$", second);
        Assert.NotEqual(first, second);
        Assert.Equal(LoginFailureReason.RequestNonceNotMatched, reason);
        Assert.Null(Sdk.LoginLog.Where(l => !l.Limited).Select(l => l.Nonce).FirstOrDefault());
        var tokenText = Sdk.CurrentAuthenticationToken!.TokenString;
        // Neither the token nor the nonce may show up at any level. The check has weight because
        // the constructor opened all levels.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(tokenText, StringComparison.Ordinal) || e.Message.Contains(first, StringComparison.Ordinal));
    }

    /// <summary>
    /// The success callback runs in spite of the exception, but the CCPA step that follows the
    /// event is skipped and its key stays unset.
    /// </summary>
    [Fact]
    public void A_throwing_login_listener_is_logged_and_ends_the_completion()
    {
        var service = Load();
        service.OnLoggedIn += (_, _) => throw new InvalidOperationException("listener broke");
        var success = false;
        // With a denied status a complete login would send an option, so the empty log below
        // really shows that the step was not reached.
        _ccpa.Ccpa = ConsentStatus.Deny;

        LoginAs(service, new LoginScript(), () => success = true, null);

        Assert.True(success);
        Assert.True(_log.Contains(LogChannel.Error, "Facebook Login Completed event got unexpected exception: listener broke"));
        Assert.Empty(Sdk.DataProcessingOptionsLog);
        Assert.False(_db.GetBool(CCPA.DbKeyCCPAInitialValueSent, false));
    }

    /// <summary>
    /// The first login sets a key once the initial status is handled. The second login finds it and
    /// sends nothing, although the status is still denied.
    /// </summary>
    [Fact]
    public void A_first_login_with_ccpa_denied_sends_the_data_use_limit_once_and_later_logins_send_nothing()
    {
        _ccpa.Ccpa = ConsentStatus.Deny;
        var service = Load();

        LoginAs(service, new LoginScript());
        LoginAs(service, new LoginScript());

        var sent = Assert.Single(Sdk.DataProcessingOptionsLog);
        Assert.Equal(["LDU"], sent.Options);
        Assert.Equal((1, 1000), (sent.Country, sent.State));
        Assert.True(_db.GetBool("IS_CCPA_APPLIES_CORE", false));
        // The key ends with a blank, and the line below shows that the trimmed form does not
        // exist. Tidying the name would make the flag unreadable where it is already stored, and
        // the status would be sent again.
        Assert.True(_db.GetBool("INITIAL_CCPA_STATUS_LDU_SET ", false));
        Assert.False(_db.HasKey("INITIAL_CCPA_STATUS_LDU_SET"));
        Assert.True(_log.Contains("CCPA consent is Denied. Activating Facebook LDU. Country: 1, State: 1000"));
    }

    /// <summary>
    /// There is no earlier limit to lift, so nothing is sent, yet the step is marked as done and
    /// will not be repeated at the next login.
    /// </summary>
    [Fact]
    public void A_first_login_with_ccpa_accepted_and_never_denied_sends_nothing_yet_marks_the_step_done()
    {
        _ccpa.Ccpa = ConsentStatus.Accept;
        var service = Load();

        LoginAs(service, new LoginScript());

        Assert.Empty(Sdk.DataProcessingOptionsLog);
        Assert.True(_db.GetBool(CCPA.DbKeyCCPAInitialValueSent, false));
        Assert.False(_db.GetBool(CCPA.DbKeyCCPAApplies, false));
    }

    /// <summary>
    /// In the first row Deny sends the limit, the first Accept lifts it with an empty option, and
    /// the second Accept has nothing left to lift. NoResponse sends nothing but clears the applies
    /// key. A repeated Deny is sent again each time.
    /// </summary>
    [Theory]
    [InlineData(new[] { ConsentStatus.Deny, ConsentStatus.Accept, ConsentStatus.Accept }, new[] { "LDU 1 1000", "" }, false)]
    [InlineData(new[] { ConsentStatus.Deny, ConsentStatus.NoResponse }, new[] { "LDU 1 1000" }, false)]
    [InlineData(new[] { ConsentStatus.Accept, ConsentStatus.NoResponse }, new string[0], false)]
    [InlineData(new[] { ConsentStatus.Deny, ConsentStatus.Deny }, new[] { "LDU 1 1000", "LDU 1 1000" }, true)]
    public void Ccpa_changes_reach_the_sdk_while_the_status_is_or_just_was_denied(ConsentStatus[] changes, string[] sent, bool appliesAfter)
    {
        Load();
        // The SDK has to be ready before the changes arrive, as they would otherwise only update
        // the stored keys.
        InitSdk();

        foreach (var change in changes)
        {
            _ccpa.ChangeCcpa(change);
        }

        // Turns each entry into one text: the options, then country and state if a country is
        // present. ["LDU"] with 1 and 1000 becomes "LDU 1 1000", and an empty option without a
        // country becomes "".
        Assert.Equal(sent, Sdk.DataProcessingOptionsLog.Select(o => string.Join(" ", o.Options.Select(x => x).Concat(o.Country is { } c ? [c.ToString(), o.State.ToString()!] : []))));
        Assert.Equal(appliesAfter, _db.GetBool(CCPA.DbKeyCCPAApplies, false));
        if (changes[^1] == ConsentStatus.NoResponse && changes[0] == ConsentStatus.Deny)
        {
            Assert.True(_log.Contains("CCPA consent is NOT asked to user or is Facebook framework initialized before Compliance Framework?"));
        }
    }

    /// <summary>
    /// The stored key still records the denial although the SDK could not be told. Destroying the
    /// listener service must also remove its subscription, or changes would go on reaching it.
    /// </summary>
    [Fact]
    public void A_ccpa_change_before_sdk_initialisation_updates_the_keys_and_sends_nothing()
    {
        Load();

        _ccpa.ChangeCcpa(ConsentStatus.Deny);

        Assert.Empty(Sdk.DataProcessingOptionsLog);
        Assert.True(_db.GetBool(CCPA.DbKeyCCPAApplies, false));
        Assert.Equal(1, _ccpa.CcpaListeners);
        ServiceLocator.Instance.GetService<CCPA>().Destroy();
        Assert.Equal(0, _ccpa.CcpaListeners);
    }

    [Fact]
    public void A_standard_login_with_the_permissions_loads_the_profile_kept_raw_and_the_friends()
    {
        const string me = "{\"id\":\"7\",\"name\":\"Ann\",\"extra\":[1,2]}";
        var graph = Graph();
        graph.Me = FakeAnswer.Json(me);
        graph.Friends = FakeAnswer.Json("{\"data\":[{\"id\":\"8\",\"name\":\"Bo\"},{\"id\":\"9\",\"name\":\"Cy\"}],\"paging\":{}}");
        var service = Load(["public_profile", "user_friends"]);
        service.OnSelfLoad += (_, _) => _events.Add("self");
        service.OnFriendsLoad += (_, _) => _events.Add("friends");
        // Asking for a friend before any list has been loaded returns null and does not throw.
        Assert.Null(service.GetFriend("8"));

        LoginAs(service, new LoginScript(Profile: new Profile("7", "Ann")));
        _host.StepUntil(() => _events.Count == 2, "the profile and the friends");

        // The SDK's log keeps the paths as the service passed them, one with a leading slash and
        // one without; the server sees both with the slash.
        Assert.Equal([("GET", "/me"), ("GET", "me/friends")], Sdk.GraphLog);
        Assert.Equal(["GET /me", "GET /me/friends"], graph.Requests.Select(r => r.ToString()));
        Assert.Equal(["self", "friends"], _events);
        // RawData is the answer's text unchanged, including the member "extra" that the typed
        // profile does not show.
        Assert.Equal(("7", "Ann", me), (service.GetMe()!.Id, service.GetMe()!.Name, service.GetMe()!.RawData));
        Assert.True(service.GetMe()!.IsSelf);
        Assert.Equal(["8", "9"], service.GetFriends()!.Select(f => f.Id));
        Assert.Equal("Cy", service.GetFriend("9")!.Name);
        Assert.Null(service.GetFriend("10"));
    }

    /// <summary>
    /// The profile comes from the SDK and not from the graph. Missing values are written as null
    /// instead of being left out, and slashes are not escaped, so the text must match character for
    /// character.
    /// </summary>
    [Fact]
    public void A_limited_login_reads_the_profile_into_json_in_member_order_and_never_asks_the_graph()
    {
        _tracking.DeniedOrRestricted = true;
        var service = Load(["public_profile", "user_friends"]);

        LoginAs(service, new LoginScript(Profile: new Profile("p/1", "Ann", FirstName: "A", LastName: "B", ImageUrl: "https://pics.example/a.png")));

        Assert.Equal("{\"id\":\"p/1\",\"picture\":\"https://pics.example/a.png\",\"name\":\"Ann\",\"first_name\":\"A\",\"middle_name\":null,\"last_name\":\"B\",\"email\":null}", service.GetMe()!.RawData);
        Assert.Empty(Sdk.GraphLog);
        Assert.Null(service.GetFriends());

        var failures = new List<string?>();
        // The constructor starts the request. In the limited mode it fails before returning, which
        // is why the result can be checked without stepping a frame.
        _ = new GetFriends(true, _ => failures.Add("success"), failures.Add);
        Assert.Equal(["Cannot make the Graph call due the Limited Login active"], failures);
        Assert.Empty(Sdk.GraphLog);
    }

    [Theory]
    [InlineData(false, "user is not logged in")]
    [InlineData(true, "request error")]
    public void A_limited_profile_read_without_a_profile_fails_with_its_reason(bool loggedIn, string reason)
    {
        if (loggedIn)
        {
            InitSdk();
            Sdk.NextLogin = new LoginScript();
            Sdk.LogInWithReadPermissions(null, _ => { });
            _host.StepFrames(2);
            // Sets the property to null by reflection to get a state the script does not offer
            // here: a user who is logged in but has no profile.
            typeof(SocialSdk).GetProperty(nameof(SocialSdk.CurrentProfile))!.SetValue(Sdk, null);
        }

        var failures = new List<string?>();
        // The limited read answers inside the constructor, for failures as well, so no frames are
        // needed.
        _ = new GetMe(true, _ => failures.Add("success"), failures.Add, false);

        Assert.Equal([reason], failures);
    }

    /// <summary>
    /// One answer is served to both requests, and each of them has to end in exactly one callback
    /// whatever it receives.
    /// </summary>
    [Theory]
    [InlineData("HTTP 500")]
    [InlineData("graph error")]
    [InlineData("HTML")]
    [InlineData("null")]
    [InlineData("no data")]
    [InlineData("an entry not an object")]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("dropped")]
    [InlineData("time-out")]
    public void A_failed_or_unexpected_graph_answer_ends_in_one_failure_without_an_exception(string kind)
    {
        // The last arm is the time-out case: a well-formed answer held back for four seconds,
        // while the SDK gives up after one.
        var answer = kind switch
        {
            "HTTP 500" => FakeAnswer.Status(500),
            "graph error" => FakeGraphServer.GraphError("Invalid OAuth access token."),
            "HTML" => FakeAnswer.Html(200),
            "null" => FakeAnswer.Text("null"),
            "no data" => FakeAnswer.Json("{\"paging\":{}}"),
            "an entry not an object" => FakeAnswer.Json("{\"data\":[1]}"),
            "empty" => FakeAnswer.Text(string.Empty),
            "garbage" => FakeAnswer.Garbage(),
            "dropped" => FakeAnswer.Drop(),
            _ => FakeAnswer.Json("{\"id\":\"7\",\"data\":[]}").After(TimeSpan.FromSeconds(4)),
        };
        var graph = Graph();
        graph.Me = answer;
        graph.Friends = answer;
        Sdk.GraphTimeoutSeconds = 1;
        InitSdk();
        var outcomes = new List<string>();
        var errors = new List<string?>();

        _ = new GetFriends(false, _ => outcomes.Add("friends ok"), e => { outcomes.Add("friends failed"); errors.Add(e); });
        _ = new GetMe(false, _ => outcomes.Add("me ok"), e => { outcomes.Add("me failed"); errors.Add(e); }, true);
        _host.StepUntil(() => outcomes.Count == 2, "both answers");
        // Keeps running for a while after both answers, so that a late second callback would
        // lengthen the list and fail the comparison.
        _host.StepFor(TimeSpan.FromMilliseconds(300));

        // GetMe only needs a JSON object, so these two answers satisfy it. GetFriends also needs a
        // "data" list made up of objects and fails on both.
        var meAnswers = kind is "no data" or "an entry not an object";
        // The outcomes are sorted because the two requests may finish in either order.
        Assert.Equal(meAnswers ? ["friends failed", "me ok"] : ["friends failed", "me failed"], outcomes.Order().ToArray());
        // Index 1 is the profile request, since it was started second. The final true passed to
        // GetMe selects the detailed path, whose field list is checked on the server's side.
        Assert.Equal(("GET", GetMe.DetailedPath), Sdk.GraphLog[1]);
        Assert.Contains(graph.Requests, r => r.Path == "/me" && r.Query["fields"].StartsWith("id,cover,name,", StringComparison.Ordinal));
        // Both requests fail with the same text here, so it does not matter which of them filled
        // the first entry.
        if (kind == "graph error")
        {
            Assert.Equal("Invalid OAuth access token.", errors[0]);
        }
        else if (kind == "time-out")
        {
            Assert.Equal(EngineWebRequest.TimeoutErrorText, errors[0]);
        }
    }

    /// <summary>
    /// An entry without a status is still listed, but an entry without a permission name fails the
    /// whole list, as does an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"permission\":\"email\",\"status\":\"granted\"},{\"permission\":\"public_profile\"}]}", "email,public_profile")]
    [InlineData("{\"data\":[{\"status\":\"granted\"}]}", "failed")]
    [InlineData("[]", "failed")]
    public void The_permission_list_is_read_in_order_and_an_unexpected_one_fails(string answer, string expected)
    {
        Graph().Permissions = FakeAnswer.Json(answer);
        InitSdk();
        var outcomes = new List<string>();

        _ = new Permissions(p => outcomes.Add(string.Join(",", p)), () => outcomes.Add("failed"));
        _host.StepUntil(() => outcomes.Count > 0, "the permissions");

        Assert.Equal([expected], outcomes);
    }

    /// <summary>
    /// Uses the request class directly, without the service, so the SDK has to be initialised by
    /// the test.
    /// </summary>
    [Fact]
    public void A_publish_login_asks_the_sdk_for_publish_permissions_and_reports_once()
    {
        InitSdk();
        Sdk.NextLogin = new LoginScript();
        var outcomes = new List<string>();

        _ = new LoginWithPublishPermissions(["publish_actions"], false, () => outcomes.Add("ok"), (r, _) => outcomes.Add(r.ToString()));
        _host.StepFrames(2);

        Assert.Equal(["ok"], outcomes);
        Assert.Equal(["publish_actions"], Assert.Single(Sdk.LoginLog).Scope);
    }

    /// <summary>
    /// Registers the service without initialising it. Registering it must also bring in the CCPA
    /// listener, which the assertion checks because several tests fetch that listener from the
    /// locator.
    /// </summary>
    private FacebookService Load(string[]? read = null, bool disable = false)
    {
        var service = new FacebookService(read, null, disable);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFacebookService), service)]);
        Assert.True(ServiceLocator.Instance.HasService<CCPA>());
        return service;
    }

    /// <summary>
    /// The server is started once and then reused, so a test may call this again to change an
    /// answer. It has to run before the first graph call, as it points the SDK at the local
    /// address.
    /// </summary>
    private FakeGraphServer Graph()
    {
        _graph ??= FakeGraphServer.Start();
        Sdk.ConfigureGraphHost(new Uri(_graph.BaseUrl));
        return _graph;
    }

    /// <summary>
    /// Initialises the SDK directly and not through the service, so the automatic login of a bound
    /// player is not started. The guard lets LoginAs() be called repeatedly, and the two frames let
    /// the initialisation complete.
    /// </summary>
    private void InitSdk()
    {
        if (!Sdk.IsInitialized)
        {
            Sdk.Init(null);
            _host.StepFrames(2);
        }
    }

    /// <summary>
    /// The order matters: a login on an SDK that is not ready would drop its callbacks, and the
    /// script must be set before the login uses it. The two frames deliver the result, but graph
    /// answers may take longer, so tests that need them go on stepping.
    /// </summary>
    private void LoginAs(FacebookService service, LoginScript script, Action? success = null, Action<LoginFailureReason>? failure = null)
    {
        InitSdk();
        Sdk.NextLogin = script;
        service.Login(success, failure);
        _host.StepFrames(2);
    }
}
