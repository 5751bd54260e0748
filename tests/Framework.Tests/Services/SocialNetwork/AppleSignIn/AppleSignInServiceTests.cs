/*
 * Drives the Apple sign-in service through login, logout, credential-state queries, revocation and
 * teardown against a simulated platform. A test first sets the platform's next answers, then
 * Initialized() hooks the service's events to _errors and _logins, and Login() records the
 * callbacks in _calls while it steps frames. A login begins with a quick login and goes on to the
 * full sheet only for some failures, so many tests count the platform's requests to see which path
 * was taken. Answers must be set before Login() runs, because it steps until the login has ended.
 */
using System.Text.RegularExpressions;
using Tumbra.DevicePlugins.SignInWithApple;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SocialNetwork.AppleSignIn;

public sealed partial class AppleSignInServiceTests : AppleSignInTest
{
    private const string Auth = AppleError.AuthorizationErrorDomain;
    private const string Player = "001234.apple-user.5678";

    /// <summary>
    /// Holds callback outcomes in the order they came. Login() waits for this list to grow, and a
    /// failure is stored with the text of its bool, as in "failure:True".
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly List<AppleSignInErrorEventArgs> _errors = [];
    private readonly List<AppleSignInLoginEventArgs> _logins = [];

    /// <summary>
    /// The fixed prefix must be followed by exactly 32 lower-case hex digits; upper-case digits or
    /// dashes would not match.
    /// </summary>
    [GeneratedRegex("^Vx_SNS_NONCE_[0-9a-f]{32}$")]
    private static partial Regex NonceForm();

    [GeneratedRegex("^Vx_SNS_STATE_[0-9a-f]{32}$")]
    private static partial Regex StateForm();

    /// <summary>
    /// A plain cancel is code 1001 in Apple's authorization domain with an empty failure reason.
    /// Only that combination ends the login at the quick step; the next test changes one of the
    /// three at a time.
    /// </summary>
    [Fact]
    public void A_plain_cancel_of_the_quick_login_fails_with_true_and_shows_no_sheet()
    {
        var service = Initialized();
        // Stores a binding first, so that the false from IsBound() below shows a failed login
        // clearing it and not just the state of an empty store.
        Db.SetBool("appleBound", true, false);
        Platform.NextQuickLogin = SignInAnswer.Failure(1001, Auth, "The user canceled the authorization attempt.", string.Empty);

        Login(service);

        Assert.Equal(["failure:True"], _calls);
        var error = Assert.Single(_errors);
        Assert.Equal((AppleSignInErrors.Canceled, "The user canceled the authorization attempt"), (error.Error, error.ErrorMessage));
        // One request of the quick kind proves that the full sheet was never asked for.
        Assert.Equal([SignInRequest.QuickLogin], Platform.Requests.Select(r => r.Kind));
        Assert.False(service.IsBound());
        Assert.Null(service.GetMe());
        Assert.True(Log.Contains(LogChannel.Error, "There was an error in Apple Adapter Service"));
    }

    /// <summary>
    /// The first two rows keep code 1001 but change the domain or add a reason, and so no longer
    /// count as a plain cancel. The others use a different code. All of them must lead to the sheet
    /// without an error reaching the listeners.
    /// </summary>
    [Theory]
    [InlineData(1001, "com.example.OtherDomain", "")]
    [InlineData(1001, Auth, "The sheet could not be shown")]
    [InlineData(1000, Auth, "")]
    [InlineData(1004, Auth, "")]
    [InlineData(7, "NSOSStatusErrorDomain", "")]
    public void Any_other_quick_login_error_opens_the_full_sheet_with_a_fresh_nonce_and_state(int code, string domain, string reason)
    {
        var service = Initialized();
        Platform.NextQuickLogin = SignInAnswer.Failure(code, domain, "quick login failed", reason);
        Platform.NextLogin = SignInAnswer.AppleId(Player, "player@example.com", new PersonName(GivenName: "Ada", FamilyName: "Lovelace"));

        Login(service);

        Assert.Equal(["success"], _calls);
        Assert.Empty(_errors);
        // The requests are logged in the order they were made, so the first is the quick login and
        // the second the sheet.
        var (quick, full) = (Platform.Requests[0], Platform.Requests[1]);
        Assert.Equal((SignInRequest.QuickLogin, SignInRequest.Login), (quick.Kind, full.Kind));
        Assert.Equal(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail, full.Options);
        Assert.All(new[] { quick.Nonce, full.Nonce }, n => Assert.Matches(NonceForm(), n));
        Assert.All(new[] { quick.State, full.State }, s => Assert.Matches(StateForm(), s));
        // The sheet must not reuse the values of the quick login, or an answer to the first
        // request could pass for one to the second.
        Assert.NotEqual(quick.Nonce, full.Nonce);
        Assert.NotEqual(quick.State, full.State);

        var me = service.GetMe()!;
        // The two blanks in the name are intended: the absent middle name leaves its gap.
        Assert.Equal((Player, "Ada  Lovelace", "player@example.com"), (me.UserId, me.Name, me.Email));
        Assert.True(service.IsBound());
        Assert.Equal(Player, Assert.Single(_logins).AppleIdCredential!.User);
    }

    /// <summary>
    /// The first login needs two requests, a failed quick login and the sheet; the second needs
    /// one. That makes the three requests whose nonces and states must all differ.
    /// </summary>
    [Fact]
    public void A_quick_login_with_the_devices_credential_completes_without_the_sheet_and_every_login_draws_new_values()
    {
        LogEverything();
        var service = Initialized();
        Platform.NextQuickLogin = SignInAnswer.Failure(1000, Auth, "none stored");
        Platform.NextLogin = SignInAnswer.AppleId(Player);
        Login(service);

        // The device now holds the credential: the next login is answered by the quick login alone.
        Login(service);

        Assert.Equal(["success", "success"], _calls);
        Assert.Equal([SignInRequest.QuickLogin, SignInRequest.Login, SignInRequest.QuickLogin], Platform.Requests.Select(r => r.Kind));
        Assert.Equal(3, Platform.Requests.Select(r => r.Nonce).Distinct().Count());
        Assert.Equal(3, Platform.Requests.Select(r => r.State).Distinct().Count());
        // The credential came without a name, which is kept as null and not as an empty string.
        Assert.Null(service.GetMe()!.Name);
        Assert.Equal(2, _logins.Count);
        Assert.True(Log.Contains("Quick Login Success"));
    }

    /// <summary>
    /// On the full sheet code 1001 counts as a cancel whatever its domain or reason, as the second
    /// row shows, unlike in the quick login. Each other code reports false to the failure callback.
    /// </summary>
    [Theory]
    [InlineData(1001, Auth, "", true, AppleSignInErrors.Canceled)]
    [InlineData(1001, "com.example.OtherDomain", "a reason", true, AppleSignInErrors.Canceled)]
    [InlineData(1000, Auth, "", false, AppleSignInErrors.Unknown)]
    [InlineData(1002, Auth, "", false, AppleSignInErrors.InvalidResponse)]
    [InlineData(1003, Auth, "", false, AppleSignInErrors.NotHandled)]
    [InlineData(1004, Auth, "", false, AppleSignInErrors.Failed)]
    [InlineData(1005, Auth, "", false, AppleSignInErrors.Unknown)]
    [InlineData(999, Auth, "", false, AppleSignInErrors.Unknown)]
    [InlineData(-1, Auth, "", false, AppleSignInErrors.Unknown)]
    public void A_failed_full_login_tells_whether_the_player_cancelled_and_raises_the_mapped_error(int code, string domain, string reason, bool cancelled, AppleSignInErrors expected)
    {
        var service = Initialized();
        Db.SetBool("appleBound", true, false);
        // A quick login failing with code 1000 is what moves the login on to the sheet, whose
        // answer is the one under test.
        Platform.NextQuickLogin = SignInAnswer.Failure(1000, Auth, "none stored");
        Platform.NextLogin = SignInAnswer.Failure(code, domain, "the sheet failed", reason);

        Login(service);

        Assert.Equal(["failure:" + cancelled], _calls);
        var error = Assert.Single(_errors);
        Assert.Equal(expected, error.Error);
        // The message comes from the table of descriptions, not from the platform's own text "the
        // sheet failed".
        Assert.Equal(Descriptions[expected], error.ErrorMessage);
        Assert.False(service.IsBound());
        Assert.Empty(_logins);
        // Only the codes 1005, 999 and -1 lie outside the known range and must warn. Code 1000
        // gives the same Unknown kind but without a warning.
        Assert.Equal(code is < 1000 or > 1004, Log.Contains(LogChannel.Warning, "Unhandled Adapter enum property for AppleSignIn."));
    }

    /// <summary>
    /// The answers here do not carry the state that the request sent: a well-formed but different
    /// one, a null or empty one, or a saved password in place of an Apple ID credential. The first
    /// text names the step that receives the answer.
    /// </summary>
    public static TheoryData<string, SignInAnswer> Mismatches => new()
    {
        { "quick", SignInAnswer.AppleId(Player).WithState("Vx_SNS_STATE_00000000000000000000000000000000") },
        { "quick", SignInAnswer.AppleId(Player).WithState(null) },
        { "quick", SignInAnswer.SavedPassword(Player, "hunter2") },
        { "full", SignInAnswer.AppleId(Player).WithState("Vx_SNS_STATE_00000000000000000000000000000000") },
        { "full", SignInAnswer.AppleId(Player).WithState(string.Empty) },
        { "full", SignInAnswer.SavedPassword(Player, "hunter2") },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_credential_with_another_state_fails_once_as_an_invalid_response(string which, SignInAnswer answer)
    {
        var service = Initialized();
        Db.SetBool("appleBound", true, false);
        if (which == "quick")
        {
            Platform.NextQuickLogin = answer;
        }
        else
        {
            Platform.NextQuickLogin = SignInAnswer.Failure(1000, Auth, "none stored");
            Platform.NextLogin = answer;
        }

        Login(service);
        // Further frames give a second failure the time to appear, since the check below demands
        // exactly one.
        Host.StepFrames(5);

        Assert.Equal(["failure:False"], _calls);
        var error = Assert.Single(_errors);
        Assert.Equal((AppleSignInErrors.InvalidResponse, "The authorization request received an invalid response"), (error.Error, error.ErrorMessage));
        Assert.Empty(_logins);
        Assert.Null(service.GetMe());
        Assert.False(service.IsBound());
        // A mismatch in the quick login ends the login after one request and does not open the
        // sheet. In the full login the failed quick request comes first, which makes two.
        Assert.Equal(which == "quick" ? 1 : 2, Platform.Requests.Count);
        Assert.True(Log.Contains(LogChannel.Error, "There was an error in Apple Adapter Service"));
    }

    /// <summary>
    /// The expected texts equal all five parts joined by one blank and trimmed at both ends. Null,
    /// Ada, null, Lovelace, null gives " Ada  Lovelace ", then "Ada  Lovelace" with two blanks
    /// inside. When nothing but blanks remains, the name is null.
    /// </summary>
    [Theory]
    [InlineData("Dr", "Ada", null, "Lovelace", "PhD", "Dr Ada  Lovelace PhD")]
    [InlineData(null, "Ada", null, "Lovelace", null, "Ada  Lovelace")]
    [InlineData(null, "Ada", "King", "Lovelace", null, "Ada King Lovelace")]
    [InlineData(null, null, null, "Lovelace", null, "Lovelace")]
    [InlineData(null, "Ada", null, null, null, "Ada")]
    [InlineData(" ", "", null, "", " ", null)]
    [InlineData(null, null, null, null, null, null)]
    public void The_name_joins_the_parts_with_single_blanks_keeping_the_gaps_of_absent_parts(string? prefix, string? given, string? middle, string? family, string? suffix, string? expected)
    {
        var service = Initialized();
        Platform.NextQuickLogin = SignInAnswer.AppleId(Player, null, new PersonName(prefix, given, middle, family, suffix));

        Login(service);

        Assert.Equal(["success"], _calls);
        Assert.Equal(expected, service.GetMe()!.Name);
        Assert.Null(service.GetMe()!.Email);
    }

    /// <summary>
    /// The event is raised before the success callback. A second logout without callbacks still
    /// raises the event, which gives the fourth entry in the list.
    /// </summary>
    [Fact]
    public void Logout_forgets_the_binding_and_never_calls_its_failure()
    {
        var service = Initialized();
        service.OnLoggedOut += (_, _) => _calls.Add("logged out");
        Platform.NextQuickLogin = SignInAnswer.AppleId(Player);
        Login(service);
        var asked = Platform.Requests.Count;

        service.Logout(() => _calls.Add("logout success"), () => _calls.Add("logout failure"));
        service.Logout();
        Host.StepFrames(3);

        Assert.Equal(["success", "logged out", "logout success", "logged out"], _calls);
        Assert.False(service.IsBound());
        // Logout drops the binding but keeps the last user readable through GetMe().
        Assert.Equal(Player, service.GetMe()!.UserId);
        // The request count is unchanged, so logging out asks nothing of the platform.
        Assert.Equal(asked, Platform.Requests.Count);
    }

    /// <summary>
    /// Without a signed-in user the failure callback runs inside the call itself and no request is
    /// made. With one, the answer arrives only when frames are stepped.
    /// </summary>
    [Fact]
    public void The_credential_state_needs_a_signed_in_user_and_otherwise_comes_on_a_later_frame()
    {
        var service = Initialized();
        var states = new List<string>();
        service.GetIdCredentialState(s => states.Add(s.ToString()), () => states.Add("failure"));
        Assert.Equal(["failure"], states);
        Assert.Empty(Platform.Requests);

        Platform.NextQuickLogin = SignInAnswer.AppleId(Player);
        Login(service);
        service.GetIdCredentialState(s => states.Add(s.ToString()), () => states.Add("failure"));
        // Still one entry straight after the call, which proves that the answer was not delivered
        // synchronously.
        Assert.Single(states);
        Host.StepUntil(() => states.Count == 2, "the credential state");

        Platform.SetCredentialState(Player, CredentialState.Transferred);
        service.GetIdCredentialState(s => states.Add(s.ToString()), () => states.Add("failure"));
        Host.StepUntil(() => states.Count == 3, "the second state");

        Platform.NextCredentialStateError = new AppleError(1004, Auth, "no answer", string.Empty);
        service.GetIdCredentialState(s => states.Add(s.ToString()), () => states.Add("failure"));
        Host.StepUntil(() => states.Count == 4, "the failed query");
        // A query without callbacks must get through its answer without an exception, and must
        // leave the collected states as they are.
        service.GetIdCredentialState();
        Host.StepFrames(3);

        Assert.Equal(["failure", "Authorized", "Transferred", "failure"], states);
        Assert.Equal(Player, Platform.Requests[^1].UserId);
    }

    /// <summary>
    /// Revoke() only announces the change; the service hears of it on a later frame. That is why
    /// the counter is still zero right after the call, and why extra frames follow to catch a
    /// second report.
    /// </summary>
    [Fact]
    public void A_revocation_clears_the_binding_and_is_reported_once()
    {
        var service = Initialized();
        var revoked = 0;
        service.OnCredentialsRevoked += (_, _) => revoked++;
        Platform.NextQuickLogin = SignInAnswer.AppleId(Player);
        Login(service);
        Assert.True(service.IsBound());

        Platform.Revoke(Player);
        Assert.Equal(0, revoked);
        Host.StepUntil(() => revoked > 0, "the revocation");
        Host.StepFrames(3);

        Assert.Equal(1, revoked);
        Assert.False(service.IsBound());
        Assert.True(Log.Contains(LogChannel.Error, "Credentials have been revoked, login again"));
    }

    [Fact]
    public void Initialize_carries_the_updater_on_a_kept_object_that_Destroy_removes()
    {
        var service = LoadService();
        // The service is destroyed before it was ever initialised and must still initialise
        // normally afterwards.
        service.Destroy();
        var initialised = 0;
        service.OnInitComplete += (_, _) => initialised++;

        service.Initialize();

        Assert.Equal(1, initialised);
        var holder = SceneObject.Find("_velmor_apple_adapter");
        Assert.NotNull(holder);
        // The holder has to live in the persistent scene, since the updater on it must outlast a
        // change of scene.
        Assert.Same(Host.Runtime.Scenes.PersistentScene, holder!.Scene);
        Assert.NotNull(holder.GetBehaviour<AppleSignInServiceUpdater>());

        service.Destroy();
        // One frame passes before the lookup, which leaves time for a removal that is carried out
        // at the end of a frame.
        Host.Step();
        Assert.Null(SceneObject.Find("_velmor_apple_adapter"));
    }

    /// <summary>
    /// Support is switched off before the service is loaded. The failure still comes on a later
    /// frame, because Login() rejects an answer given inside the call, and a revocation is not
    /// passed on.
    /// </summary>
    [Fact]
    public void An_unsupported_platform_fails_logins_as_not_handled_and_reports_no_revocation()
    {
        Platform.IsSupported = false;
        var service = Initialized();
        var revoked = 0;
        service.OnCredentialsRevoked += (_, _) => revoked++;
        Assert.False(service.IsSupported());

        Login(service);
        Platform.Revoke(Player);
        Host.StepFrames(3);

        Assert.Equal(["failure:False"], _calls);
        Assert.Equal(AppleSignInErrors.NotHandled, Assert.Single(_errors).Error);
        Assert.Equal(0, revoked);
    }

    /// <summary>
    /// The quick answer is cut-off JSON, which sends the login on to the sheet. The sheet's answer
    /// holds its code as the text "1001" and not as a number, so it must end as Unknown and not be
    /// taken for a cancel.
    /// </summary>
    [Fact]
    public void Unreadable_answers_of_the_platform_still_end_the_login_with_one_failure()
    {
        var service = Initialized();
        Platform.NextQuickLogin = SignInAnswer.Raw("{\"credential\": ");
        Platform.NextLogin = SignInAnswer.Raw("{\"error\":{\"code\":\"1001\"}}");

        Login(service);

        Assert.Equal(["failure:False"], _calls);
        Assert.Equal(AppleSignInErrors.Unknown, Assert.Single(_errors).Error);
        Assert.Equal(2, Platform.Requests.Count);
    }

    /// <summary>
    /// Before Initialize() the failure comes inside the call, so this test calls the service
    /// directly: the Login() helper asserts that nothing is answered at once.
    /// </summary>
    [Fact]
    public void A_login_before_Initialize_fails_at_once_and_answers_come_only_from_the_frame()
    {
        var service = LoadService();
        service.Login(() => _calls.Add("success"), c => _calls.Add("failure:" + c));
        Assert.Equal(["failure:False"], _calls);
        Assert.True(Log.Contains(LogChannel.Error, "Login was asked before Initialize"));

        _calls.Clear();
        service.Initialize();
        Platform.NextQuickLogin = SignInAnswer.AppleId(Player);
        service.Login(() => _calls.Add("success"), c => _calls.Add("failure:" + c));
        Assert.Empty(_calls);
        Host.StepUntil(() => _calls.Count > 0, "the login");
        Assert.Equal(["success"], _calls);
    }

    /// <summary>
    /// The texts are written out here instead of taken from GetDescription(), so a changed
    /// description makes the login tests fail too.
    /// </summary>
    private static readonly Dictionary<AppleSignInErrors, string> Descriptions = new()
    {
        [AppleSignInErrors.Unknown] = "The authorization attempt failed for an unknown reason",
        [AppleSignInErrors.Canceled] = "The user canceled the authorization attempt",
        [AppleSignInErrors.InvalidResponse] = "The authorization request received an invalid response",
        [AppleSignInErrors.NotHandled] = "The authorization request wasn't handled",
        [AppleSignInErrors.Failed] = "The authorization attempt failed",
    };

    /// <summary>
    /// The listeners are attached before Initialize(), so that nothing raised during or after it is
    /// missed.
    /// </summary>
    private IAppleSignInService Initialized()
    {
        var service = LoadService();
        service.OnError += (_, e) => _errors.Add(e);
        service.OnLoggedIn += (_, e) => _logins.Add(e);
        service.Initialize();
        return service;
    }

    /// <summary>Logs in and steps until the login has answered (and a few frames more, for a second answer that must not come).</summary>
    private void Login(IAppleSignInService service)
    {
        var before = _calls.Count;
        service.Login(() => _calls.Add("success"), cancelled => _calls.Add("failure:" + cancelled));
        // No answer may come inside the call; callers can rely on callbacks being run from the
        // frame loop once the service is initialised.
        Assert.Equal(before, _calls.Count);
        Host.StepUntil(() => _calls.Count > before, "the login's answer");
        Host.StepFrames(3);
    }
}
