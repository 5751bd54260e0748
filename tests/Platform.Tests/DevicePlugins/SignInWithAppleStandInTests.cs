/*
 * Tests the simulated Sign in with Apple package, in which an AppleAuthManager passes requests to
 * the shared SignInWithApplePlatform and gives the answers to its caller during Update. A test
 * scripts the platform's next answer, makes a request, calls Update and compares the strings that
 * the Credential, Error and State callbacks wrote to _got. The platform also remembers the last
 * user and a credential state per user, which ties a login to later quick logins and state
 * queries. It is shared by all managers, so it is reset around each test.
 */
using Tumbra.DevicePlugins.SignInWithApple;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.DevicePlugins;

/// <summary>The simulated sign-in-with-Apple package: scripted answers, delivered only by the manager's update, one per request.</summary>
public sealed class SignInWithAppleStandInTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly List<string> _got = [];

    public SignInWithAppleStandInTests()
    {
        SignInWithApplePlatform.ResetForTests();
        // Switched on after the reset, so that requests get simulated answers; the test of an
        // unsupported platform turns it off again.
        Platform.IsSupported = true;
    }

    private static SignInWithApplePlatform Platform => SignInWithApplePlatform.Instance;

    public void Dispose()
    {
        SignInWithApplePlatform.ResetForTests();
        _log.Dispose();
    }

    [Fact]
    public void Answers_come_from_the_update_and_a_request_made_in_a_callback_waits_for_the_next_one()
    {
        var manager = new AppleAuthManager(new JsonPayloadReader());
        Platform.NextQuickLogin = SignInAnswer.Failure(1000, AppleError.AuthorizationErrorDomain, "none stored");
        Platform.NextLogin = SignInAnswer.AppleId("user-1", "a@example.com", new PersonName(GivenName: "Ada"));

        // Falls back to the full login from inside the quick login's error callback. That second
        // request is made while Update is running, so the first Update may add only one entry to
        // _got.
        manager.QuickLogin("n1", "s1", Credential, e =>
        {
            Error(e);
            manager.LoginWithAppleId(LoginOptions.IncludeEmail | LoginOptions.IncludeFullName, "n2", "s2", Credential, Error);
        });
        Assert.Empty(_got);
        Assert.Equal(1, manager.PendingRequests);

        manager.Update();
        Assert.Equal(["error 1000 com.apple.AuthenticationServices.AuthorizationError none stored"], _got);
        manager.Update();
        Assert.Equal("appleId user-1 s2 a@example.com Ada", _got[^1]);
        // A third Update adds nothing, since an answer is handed out once.
        manager.Update();
        Assert.Equal(2, _got.Count);
        Assert.Equal(0, manager.PendingRequests);
        Assert.Equal(["n1", "n2"], Platform.Requests.Select(r => r.Nonce));
        Assert.True(_log.Contains("[SignInWithApple] login, full name, e-mail"));
    }

    [Fact]
    public void Without_scripts_a_quick_login_finds_the_last_apple_id_and_a_sheet_is_cancelled()
    {
        var manager = new AppleAuthManager(new JsonPayloadReader());
        // Nobody has signed in since the reset, which is why this quick login ends with 1000 while
        // the one after the scripted login succeeds.
        manager.QuickLogin("n", "s1", Credential, Error);
        manager.LoginWithAppleId(LoginOptions.None, "n", "s2", Credential, Error);
        manager.Update();
        Assert.Equal(["error 1000 com.apple.AuthenticationServices.AuthorizationError No credentials are stored on this device.",
            "error 1001 com.apple.AuthenticationServices.AuthorizationError The user canceled the authorization attempt."], _got);

        Platform.NextLogin = SignInAnswer.AppleId("user-2", "b@example.com");
        manager.LoginWithAppleId(LoginOptions.IncludeEmail, "n", "s3", Credential, Error);
        // Asked before the login's answer has been delivered, and still finds user-2.
        manager.QuickLogin("n", "s4", Credential, Error);
        manager.Update();

        // The quick login sends back its own state, and neither the e-mail nor the name again.
        Assert.Equal(["appleId user-2 s3 b@example.com ", "appleId user-2 s4  "], _got.Skip(2));
        Assert.Equal("user-2", Platform.RememberedUserId);
    }

    [Fact]
    public void Credential_states_follow_logins_settings_and_revocations_which_reach_listening_managers()
    {
        var manager = new AppleAuthManager(new JsonPayloadReader());
        var deaf = new AppleAuthManager(new JsonPayloadReader());
        manager.SetCredentialsRevokedCallback(t => _got.Add("revoked: " + t));
        deaf.SetCredentialsRevokedCallback(t => _got.Add("deaf revoked"));
        // Passing null takes the callback away again, so this manager's Update must report no
        // revocation.
        deaf.SetCredentialsRevokedCallback(null);

        manager.GetCredentialState("nobody", State, Error);
        Platform.NextQuickLogin = SignInAnswer.AppleId("user-3");
        // The scripted success also makes user-3 the remembered user and sets its state to
        // Authorized, which the query right after it sees within the same Update.
        manager.QuickLogin("n", "s", Credential, Error);
        manager.GetCredentialState("user-3", State, Error);
        manager.Update();
        Platform.SetCredentialState("user-3", CredentialState.Transferred);
        manager.GetCredentialState("user-3", State, Error);
        // Serves one query only, the next one made: the query already waiting still answers
        // Transferred, and the one made after the revocation succeeds.
        Platform.NextCredentialStateError = new AppleError(1004, AppleError.AuthorizationErrorDomain, "busy", string.Empty);
        manager.GetCredentialState("user-3", State, Error);
        manager.Update();

        // Revoke changes the state and forgets the remembered user, but the callback has to wait
        // for Update. There it comes ahead of the answer to the query made afterwards.
        Platform.Revoke("user-3", "gone");
        Assert.DoesNotContain(_got, g => g.StartsWith("revoked", StringComparison.Ordinal));
        manager.GetCredentialState("user-3", State, Error);
        manager.Update();
        deaf.Update();

        Assert.Equal(["state NotFound", "appleId user-3 s  ", "state Authorized", "state Transferred",
            "error 1004 com.apple.AuthenticationServices.AuthorizationError busy", "revoked: gone", "state Revoked"], _got);
        Assert.Null(Platform.RememberedUserId);
        Assert.Equal(CredentialState.Revoked, Platform.StateOf("user-3"));
    }

    [Fact]
    public void An_unsupported_platform_answers_every_request_with_not_handled()
    {
        Platform.IsSupported = false;
        // A success that must not get through: lack of support takes precedence over the script,
        // so user-4 is not remembered either.
        Platform.NextQuickLogin = SignInAnswer.AppleId("user-4");
        var manager = new AppleAuthManager(new JsonPayloadReader());
        Assert.False(AppleAuthManager.IsCurrentPlatformSupported);

        manager.QuickLogin("n", "s", Credential, Error);
        manager.LoginWithAppleId(LoginOptions.None, "n", "s", Credential, Error);
        manager.GetCredentialState("user-4", State, Error);
        manager.Update();

        Assert.Equal(3, _got.Count);
        Assert.All(_got, g => Assert.StartsWith("error 1003 ", g, StringComparison.Ordinal));
        Assert.Null(Platform.RememberedUserId);
    }

    /// <summary>
    /// Between them the payloads cover text that is no JSON object, both or neither of credential
    /// and error, a missing or empty user, an unknown kind, a state or name of the wrong type, and
    /// a password credential with only a user. The error codes are a string, a fraction, a number
    /// too large for an int, and none at all. The last payload breaks off before its closing
    /// braces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\",\"user\":\"u\"},\"error\":{\"code\":1}}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\"}}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\",\"user\":\"\"}}")]
    [InlineData("{\"credential\":{\"kind\":\"token\",\"user\":\"u\"}}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\",\"user\":\"u\",\"state\":7}}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\",\"user\":\"u\",\"fullName\":\"Ada\"}}")]
    [InlineData("{\"credential\":{\"kind\":\"password\",\"user\":\"u\"}}")]
    [InlineData("{\"credential\":\"u\"}")]
    [InlineData("{\"error\":{\"code\":\"1001\"}}")]
    [InlineData("{\"error\":{\"code\":1001.5}}")]
    [InlineData("{\"error\":{\"code\":99999999999}}")]
    [InlineData("{\"error\":{\"domain\":\"d\"}}")]
    [InlineData("{\"credential\":{\"kind\":\"appleId\",\"user\":\"u\",\"email\":\"secret@example.com\"")]
    public void An_unreadable_login_answer_ends_in_one_error_of_the_package_that_quotes_nothing(string payload)
    {
        var manager = new AppleAuthManager(new JsonPayloadReader());
        Platform.NextLogin = SignInAnswer.Raw(payload);
        IAppleError? error = null;

        manager.LoginWithAppleId(LoginOptions.None, "n", "s", Credential, e => error = e);
        manager.Update();
        manager.Update();

        Assert.Empty(_got);
        Assert.NotNull(error);
        // Code 1000 also occurs in Apple's authorization domain, as in the tests above, so the
        // domain is what tells an unreadable answer from a failed sign-in.
        Assert.Equal((1000, AppleError.PackageErrorDomain), (error!.Code, error.Domain));
        // The last payload holds an e-mail address with this word in it; the reason given to the
        // caller must not repeat any of that.
        Assert.DoesNotContain("secret", error.LocalizedFailureReason, StringComparison.Ordinal);
        Assert.Equal(0, manager.PendingRequests);
    }

    /// <summary>
    /// The cases are an unknown state, a number in place of a word, a state together with an error,
    /// and neither of the two.
    /// </summary>
    [Theory]
    [InlineData("{\"credentialState\":\"maybe\"}")]
    [InlineData("{\"credentialState\":1}")]
    [InlineData("{\"credentialState\":\"authorized\",\"error\":{\"code\":1}}")]
    [InlineData("{}")]
    public void An_unreadable_state_answer_also_ends_in_an_error(string payload)
    {
        // Calls the reader directly, without a manager in between, so the failure appears as the
        // exception it throws.
        Assert.Throws<FormatException>(() => new JsonPayloadReader().ReadCredentialStatePayload(payload));
    }

    [Fact]
    public void A_callback_that_throws_leaves_the_answers_behind_it_for_the_next_update()
    {
        var manager = new AppleAuthManager(new JsonPayloadReader());
        manager.GetCredentialState("a", _ => throw new InvalidOperationException("caller broke"), Error);
        manager.GetCredentialState("b", State, Error);

        // The exception leaves Update and stops the delivery. The answer that caused it is used
        // up, so the next Update does not throw again and goes on with the one for "b".
        Assert.Throws<InvalidOperationException>(manager.Update);
        Assert.Empty(_got);
        manager.Update();

        Assert.Equal(["state NotFound"], _got);
        Assert.Equal(0, manager.PendingRequests);
    }

    /// <summary>
    /// Writes the kind, user, state, e-mail and given name, separated by spaces. A missing e-mail
    /// or name leaves its place empty, which is why some expected strings end in two spaces, as in
    /// "appleId user-3 s  ".
    /// </summary>
    private void Credential(ICredential credential) => _got.Add(credential switch
    {
        IAppleIDCredential apple => "appleId " + apple.User + " " + apple.State + " " + apple.Email + " " + apple.FullName?.GivenName,
        IPasswordCredential password => "password " + password.User,
        _ => "other",
    });

    /// <summary>
    /// Writes the code, domain and description in that order, so a test can check just the
    /// beginning, such as "error 1003 ", when the wording does not matter.
    /// </summary>
    private void Error(IAppleError error) => _got.Add("error " + error.Code + " " + error.Domain + " " + error.LocalizedDescription);

    private void State(CredentialState state) => _got.Add("state " + state);
}
