/*
 * Checks the Apple sign-in service's two account transfer calls, list and complete, against a fake
 * HTTP backend. Each call needs a bearer token: the service authenticates to get one, holds it in
 * memory and reuses it until the second named by its exp claim. Transfer answers must carry a
 * header with a digest of their content and a shared secret, or they end in the error callback.
 * Most tests compare the ordered requests the backend received, and some move a settable clock to
 * reach the expiry. The host, log and stored settings come from the base class, which is disposed
 * after the backend.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;
using Xunit;
using Transfer = Tumbra.TestSupport.Fakes.FakeAccountTransferBackend.Transfer;

namespace Tumbra.Framework.Tests.Services.SocialNetwork.AppleSignIn;

public sealed class AccountTransferTests : AppleSignInTest
{
    /// <summary>
    /// These texts have the form in which a recorded request prints itself, so they can be compared
    /// with Sent directly.
    /// </summary>
    private const string Authenticate = "POST /authenticate";
    private const string List = "POST /get-transfers-for-user";
    private const string Complete = "POST /complete-for-user";

    /// <summary>2024-01-01 00:00:00 UTC, the framework clock's "now" in these tests.</summary>
    private const long Now = 1_704_067_200;

    /// <summary>
    /// Field initialisers of a derived class run before the base constructor, so the backend and
    /// the clock exist before the base class sets itself up.
    /// </summary>
    private readonly FakeAccountTransferBackend _backend = FakeAccountTransferBackend.Start();
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = DateTimeUtils.FromEpochSeconds(Now) };

    public AccountTransferTests()
    {
        // This runs after the base constructor and before a test loads the service, so the service
        // sees this clock from its first call.
        DateTimeUtils.Provider = _clock;
        _backend.Pending = [new Transfer("old.1", "new.1", "INITIAL"), new Transfer("old.2", "new.2", "GENERATED")];
    }

    public override void Dispose()
    {
        _backend.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_first_call_authenticates_and_later_ones_send_the_held_token_until_its_expiry_second()
    {
        // The token expires 60 seconds after the clock's start, which the clock moves below rely
        // on.
        _backend.TokenExp = Now + 60;
        var service = LoadService();

        var listed = Call(service.GetSIWATransfersForUser);
        Assert.Equal([Authenticate, List], Sent());
        Assert.Equal([("old.1", "new.1", "INITIAL"), ("old.2", "new.2", "GENERATED")], listed!.Transfers!.Select(t => (t.OldSiwaId, t.NewSiwaId, t.Status)));

        var (auth, call) = (_backend.Requests[0], _backend.Requests[1]);
        // The request that asks for a token has none to send yet.
        Assert.False(auth.Headers.ContainsKey("Authorization"));
        var body = auth.JsonBody();
        Assert.Equal((UserId, "4.7.0", "android", "tumbra-test-app"), (Text(body, "userId"), Text(body, "sdkVersion"), Text(body, "platform"), Text(body, "appId")));
        Assert.Equal(["migration"], body.GetProperty("audience").EnumerateArray().Select(a => a.GetString()));
        // The timestamp follows the framework clock and not the machine's time.
        Assert.Equal(Now, body.GetProperty("requestTimestamp").GetInt64());
        var token = Assert.Single(_backend.IssuedTokens);
        Assert.Equal("Bearer " + token, call.Headers["Authorization"]);
        // The token travels in the header alone. The request object is built with it, so it must
        // be kept out of the JSON body.
        Assert.DoesNotContain(token, call.Body, StringComparison.Ordinal);
        Assert.Equal(["migration"], call.JsonBody().GetProperty("audience").EnumerateArray().Select(a => a.GetString()));

        // One second before the expiry the token still goes; at the expiry second it is spent.
        _clock.UtcNow = DateTimeUtils.FromEpochSeconds(Now + 59).AddMilliseconds(999);
        // The clock stands at 59.999 seconds. The fraction must not be rounded up to 60, so
        // Complete goes out without a second Authenticate.
        var completed = Call(service.CompleteSIWATransfersForUser);
        Assert.Equal([Authenticate, List, Complete], Sent());
        Assert.All(completed!.Transfers!, t => Assert.Equal("COMPLETED", t.Status));

        _clock.UtcNow = DateTimeUtils.FromEpochSeconds(Now + 60);
        // At 60 the held token no longer counts, so the call authenticates afresh. The list is
        // empty because the call before completed both transfers.
        var after = Call(service.GetSIWATransfersForUser);
        Assert.Equal([Authenticate, List, Complete, Authenticate, List], Sent());
        Assert.Empty(after!.Transfers!);
        Assert.Empty(_backend.Refused);
    }

    /// <summary>
    /// Each row names a token that the service must not hold. They vary the number of parts, the
    /// decoding of the middle part, its JSON, the exp claim, which must be a whole number, and the
    /// comparison with the clock. In the last row exp equals now, which already counts as expired.
    /// The exp 4102444800 lies far after Now, so rows with it fail for their form and not their
    /// age. The payload "abcde" is impossible because five characters leave a remainder of one
    /// after a group of four.
    /// </summary>
    public static TheoryData<string, string> UnusableTokens => new()
    {
        { "two parts", FakeAccountTransferBackend.Base64Url("{}") + "." + FakeAccountTransferBackend.Base64Url("{\"exp\":4102444800}") },
        { "four parts", FakeAccountTransferBackend.MakeToken(4_102_444_800) + ".extra" },
        { "one part", "opaque-token-without-dots" },
        { "payload not base64url", "aGVhZGVy.!!not*base64!!.c2ln" },
        { "payload of impossible length", "aGVhZGVy.abcde.c2ln" },
        { "payload not JSON", "aGVhZGVy." + FakeAccountTransferBackend.Base64Url("exp=4102444800") + ".c2ln" },
        { "exp as text", FakeAccountTransferBackend.MakeToken("{\"exp\":\"4102444800\"}") },
        { "exp with a fraction", FakeAccountTransferBackend.MakeToken("{\"exp\":4102444800.5}") },
        { "no exp", FakeAccountTransferBackend.MakeToken("{\"sub\":\"player\"}") },
        { "payload null", FakeAccountTransferBackend.MakeToken("null") },
        { "expired", FakeAccountTransferBackend.MakeToken(Now - 1) },
        { "expiring now", FakeAccountTransferBackend.MakeToken(Now) },
    };

    [Theory]
    [MemberData(nameof(UnusableTokens))]
    public void A_token_that_is_malformed_undecodable_or_expired_is_never_reused(string kind, string token)
    {
        _backend.TokenText = token;
        var service = LoadService();

        // A token that cannot be held is still sent once: the call that fetched it succeeds. Only
        // the next call shows the difference, by authenticating again.
        Assert.NotNull(Call(service.GetSIWATransfersForUser));
        Assert.NotNull(Call(service.GetSIWATransfersForUser));

        Assert.Equal([Authenticate, List, Authenticate, List], Sent());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
        // The name only tells the cases apart in the test output; this assertion gives the
        // parameter a use.
        Assert.True(kind.Length > 0);
    }

    /// <summary>
    /// The three pad rows are 28, 29 and 30 bytes long, so their encoded forms would need two, one
    /// and no fill characters. Together they cover each remainder the decoder has to make up for.
    /// They also spell exp in different cases.
    /// </summary>
    [Theory]
    [InlineData("{\"exp\":4102444800,\"n\":\">>>???\"}", true)]
    [InlineData("{\"EXP\":4102444800,\"pad\":\"a\"}", false)]
    [InlineData("{\"Exp\":4102444800,\"pad\":\"ab\"}", false)]
    [InlineData("{\"exp\":4102444800,\"pad\":\"abc\"}", false)]
    public void A_url_safe_payload_without_fill_characters_is_read_whatever_the_case_of_exp(string payload, bool urlSafeCharacters)
    {
        var token = FakeAccountTransferBackend.MakeToken(payload);
        var encoded = token.Split('.')[1];
        Assert.DoesNotContain('=', encoded);
        // Reads as an implication: only the first row has to contain both "-" and "_", the two
        // characters in which the URL-safe alphabet differs from ordinary Base64.
        Assert.True(!urlSafeCharacters || (encoded.Contains('-', StringComparison.Ordinal) && encoded.Contains('_', StringComparison.Ordinal)));
        _backend.TokenText = token;
        var service = LoadService();

        Call(service.GetSIWATransfersForUser);
        Call(service.CompleteSIWATransfersForUser);

        // A single Authenticate proves that exp was read, since a token with an unreadable exp
        // would be fetched again for the second call.
        Assert.Equal([Authenticate, List, Complete], Sent());
    }

    /// <summary>
    /// Two characters carry 12 bits, of which the first eight form a byte: "ab" is 26 and 27, or
    /// 011010 011011, which gives 01101001, 0x69, and drops the last four bits. Three characters
    /// give two bytes and four give three. "-" and "_" stand for 62 and 63, and text that brings
    /// its own fill characters decodes to the same bytes.
    /// </summary>
    [Theory]
    [InlineData("ab", new byte[] { 0x69 })]
    [InlineData("abc", new byte[] { 0x69, 0xB7 })]
    [InlineData("abcd", new byte[] { 0x69, 0xB7, 0x1D })]
    [InlineData("-_-_", new byte[] { 0xFB, 0xFF, 0xBF })]
    [InlineData("ab==", new byte[] { 0x69 })]
    [InlineData("", new byte[0])]
    public void Base64url_decodes_with_or_without_fill_characters(string text, byte[] expected)
    {
        Assert.Equal(expected, AppleSignInService.DecodeBase64Url(text));
    }

    [Fact]
    public void An_authenticate_answer_with_an_empty_status_is_accepted()
    {
        _backend.AuthenticateStatus = string.Empty;
        var service = LoadService();

        Assert.NotNull(Call(service.GetSIWATransfersForUser));
        Assert.Equal([Authenticate, List], Sent());
    }

    /// <summary>
    /// In these answers the token is missing, empty, null, not a text or under a name of another
    /// case, or the answer is an error or no usable JSON object. The property name "token" is
    /// matched exactly, unlike exp inside the token, whose case does not matter.
    /// </summary>
    public static TheoryData<string, FakeAnswer> FailedAuthentications => new()
    {
        { "empty token", FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\",\"token\":\"\"}") },
        { "null token", FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\",\"token\":null}") },
        { "no token", FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\"}") },
        { "token of another case", FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\",\"Token\":\"a.b.c\"}") },
        { "token not a text", FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\",\"token\":42}") },
        { "server error", FakeAnswer.Error(10003, "Could not create the response", 500) },
        { "bare 500", FakeAnswer.Status(500) },
        { "garbage", FakeAnswer.Garbage() },
        { "html", FakeAnswer.Html(200) },
        { "literal null", FakeAnswer.Json("null") },
        { "dropped", FakeAnswer.Drop() },
    };

    [Theory]
    [MemberData(nameof(FailedAuthentications))]
    public void An_authentication_without_a_usable_token_fails_and_sends_no_transfer_call(string kind, FakeAnswer answer)
    {
        _backend.AuthenticateAnswer = answer;
        var service = LoadService();

        Assert.Null(Call(service.GetSIWATransfersForUser));
        Assert.Null(Call(service.CompleteSIWATransfersForUser));

        // A failure leaves nothing to reuse, so the second call authenticates again, and neither
        // call goes on to its transfer request.
        Assert.Equal([Authenticate, Authenticate], Sent());
        Assert.True(kind.Length > 0);
    }

    /// <summary>
    /// The rows hold functions because a signed answer needs the timestamp and secret of a running
    /// backend, and this static data is built without a test instance. "digest of other content"
    /// signs one timestamp and sends the next one up. "transfers not a list" sends timestamp 1 with
    /// the digest for 1, so that it is the shape of the list that breaks it.
    /// </summary>
    public static TheoryData<string, Func<FakeAccountTransferBackend, FakeAnswer>> FailedTransfers => new()
    {
        { "digest of another secret", b => FakeStudioBackend.WithHeader(new { responseTimestamp = b.ResponseTimestamp, status = "ok", transfers = Array.Empty<object>() }, FakeStudioBackend.Digest("another-secret", b.ResponseTimestamp)) },
        { "digest of other content", b => FakeStudioBackend.WithHeader(new { responseTimestamp = b.ResponseTimestamp + 1, status = "ok", transfers = Array.Empty<object>() }, b.Server.Digest(b.ResponseTimestamp)) },
        { "no header", _ => FakeAnswer.Json("{\"responseTimestamp\":1,\"status\":\"ok\",\"transfers\":[]}") },
        { "server error", _ => FakeAnswer.Error(10003, "Could not create the response", 500) },
        { "bare 500", _ => FakeAnswer.Status(500) },
        { "garbage", _ => FakeAnswer.Garbage() },
        { "html", _ => FakeAnswer.Html(200) },
        { "transfers not a list", b => FakeStudioBackend.WithHeader(new { responseTimestamp = 1, status = "ok", transfers = "none" }, b.Server.Digest(1L)) },
        { "dropped", _ => FakeAnswer.Drop() },
    };

    [Theory]
    [MemberData(nameof(FailedTransfers))]
    public void A_transfer_answer_that_is_refused_or_broken_ends_in_the_error_callback(string kind, Func<FakeAccountTransferBackend, FakeAnswer> answer)
    {
        // The answer is built once and serves both transfer calls, so list and complete are held
        // to the same checks.
        _backend.TransfersAnswer = answer(_backend);
        var service = LoadService();

        Assert.Null(Call(service.GetSIWATransfersForUser));
        Assert.Null(Call(service.CompleteSIWATransfersForUser));

        // The token was good: the second call reuses it.
        Assert.Equal([Authenticate, List, Complete], Sent());
        Assert.True(kind.Length > 0);
    }

    [Fact]
    public void Absent_ids_and_statuses_sign_as_empty_texts_between_the_separators()
    {
        var ts = _backend.ResponseTimestamp;
        // The signed text joins the timestamp, the old id, new id and status of each transfer, and
        // the secret with dashes. The first transfer gives an empty text, new.1 and INITIAL. The
        // second gives old.2 and two empty texts, and the null entry gives three more. Five empty
        // texts therefore lie between old.2 and the secret, which makes six dashes in a row.
        _backend.TransfersAnswer = FakeStudioBackend.WithHeader(
            new { responseTimestamp = ts, status = "ok", transfers = new object?[] { new { oldSIWAId = (string?)null, newSIWAId = "new.1", status = "INITIAL" }, new { oldSIWAId = "old.2" }, null } },
            Header(ts + "--new.1-INITIAL-old.2------" + _backend.SharedSecret));
        var service = LoadService();

        var listed = Call(service.GetSIWATransfersForUser);

        Assert.Equal(3, listed!.Transfers!.Count);
        Assert.Equal((null, "new.1", "INITIAL"), (listed.Transfers[0].OldSiwaId, listed.Transfers[0].NewSiwaId, listed.Transfers[0].Status));
        Assert.Equal(("old.2", null, null), (listed.Transfers[1].OldSiwaId, listed.Transfers[1].NewSiwaId, listed.Transfers[1].Status));
        // A null entry keeps its place in the list, so code that walks the transfers has to expect
        // null elements.
        Assert.Null(listed.Transfers[2]);
    }

    [Fact]
    public void An_empty_list_signs_as_the_timestamp_a_dash_and_the_secret()
    {
        var ts = _backend.ResponseTimestamp;
        // One header fits all three answers below, because they share the timestamp and have no
        // transfers, and the answer's own status is not part of the signed text. The last answer
        // is therefore refused for its empty status and not for its digest.
        var header = Header(ts + "-" + _backend.SharedSecret);
        var service = LoadService();

        _backend.TransfersAnswer = FakeStudioBackend.WithHeader(new { responseTimestamp = ts, status = "ok", transfers = Array.Empty<object>() }, header);
        Assert.Empty(Call(service.GetSIWATransfersForUser)!.Transfers!);

        // Without a list at all the digest is the same and the arguments hold none.
        _backend.TransfersAnswer = FakeStudioBackend.WithHeader(new { responseTimestamp = ts, status = "ok" }, header);
        Assert.Null(Call(service.CompleteSIWATransfersForUser)!.Transfers);

        // A signed answer must still carry a status: only the unsigned authenticate answer may leave it empty.
        _backend.TransfersAnswer = FakeStudioBackend.WithHeader(new { responseTimestamp = ts, status = "" }, header);
        Assert.Null(Call(service.GetSIWATransfersForUser));
    }

    [Fact]
    public void The_token_is_in_no_log_line_and_never_stored_and_a_new_run_authenticates_again()
    {
        LogEverything();
        // Plants a token under the storage key before the service loads. Loading must remove it,
        // as the next assertion shows.
        Db.SetString("PublisherMigrationAuthToken", FakeAccountTransferBackend.MakeToken(4_102_444_800), true);
        var service = LoadService();
        Assert.False(Db.HasKey("PublisherMigrationAuthToken"));

        Call(service.GetSIWATransfersForUser);
        Call(service.CompleteSIWATransfersForUser);
        _backend.AuthenticateAnswer = FakeAnswer.Text("token=" + FakeAccountTransferBackend.MakeToken(1), 500);
        Call(service.GetSIWATransfersForUser);

        var token = _backend.IssuedTokens[0];
        // These two lines have to be present; otherwise the checks for absence below could pass
        // merely because nothing was logged.
        Assert.True(Log.Contains("Response received from service SocialNetworkService"));
        Assert.True(Log.Contains("\"status\":\"ok\""));
        // The token's last part is also searched for on its own, which catches a line that holds
        // only a piece of the token.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal) || e.Message.Contains(token.Split('.')[2], StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(_backend.SharedSecret, StringComparison.Ordinal));
        Assert.DoesNotContain(Db.GetKeys(), k => (Db.GetString(k, string.Empty) ?? string.Empty).Contains(token.Split('.')[2], StringComparison.Ordinal));
        Assert.False(Db.HasKey("PublisherMigrationAuthToken"));

        // The next run holds no token: it authenticates before its first transfer call.
        _backend.AuthenticateAnswer = null;
        // Emptying the locator and loading the services again plays the part of a new run, while
        // the backend keeps running.
        ServiceLocator.ResetForTests();
        LoadDependencies();
        var next = LoadService();
        // The backend still lists the first run's requests, so only those after this count are
        // compared.
        var sent = _backend.Requests.Count;
        Call(next.GetSIWATransfersForUser);
        Assert.Equal([Authenticate, List], Sent().Skip(sent));
    }

    [Fact]
    public void The_audience_comes_from_the_section_and_a_value_of_another_kind_falls_back_to_migration()
    {
        ContextBuilder.Create().BeginContext(AppleSignInServiceConsts.Context.Name).PutData(AppleSignInServiceConsts.Context.KeyPublisherMigrationAud, new List<string> { "migration", "studio-b" }, true);
        var service = LoadService();
        Call(service.GetSIWATransfersForUser);
        // Covers the authenticate request as well as the list request, since both carry the
        // audience.
        Assert.All(_backend.Requests, r => Assert.Equal(["migration", "studio-b"], r.JsonBody().GetProperty("audience").EnumerateArray().Select(a => a.GetString())));

        // Changed while the service is already loaded: the next request reflects it, so the
        // audience is looked up again after loading. A single text is not accepted in place of a
        // list, even though it equals the fallback's only entry, and an error is logged.
        ContextBuilder.Create().BeginContext(AppleSignInServiceConsts.Context.Name).PutData(AppleSignInServiceConsts.Context.KeyPublisherMigrationAud, "migration", true);
        Call(service.CompleteSIWATransfersForUser);
        Assert.Equal(["migration"], _backend.Requests[^1].JsonBody().GetProperty("audience").EnumerateArray().Select(a => a.GetString()));
        Assert.True(Log.Contains(LogChannel.Error, "is not a list of texts"));
    }

    [Fact]
    public void Calls_without_callbacks_still_run_and_each_call_answers_exactly_once()
    {
        var service = LoadService();
        service.GetSIWATransfersForUser(null, null);
        // The two requests are Authenticate and List, so missing callbacks stop neither step.
        Host.StepUntil(() => _backend.Requests.Count == 2, "the two requests");

        var answers = 0;
        service.CompleteSIWATransfersForUser(_ => answers++, () => answers++);
        service.GetSIWATransfersForUser(_ => answers++, () => answers++);
        // No callback may run inside the call itself; the answers arrive only while the host is
        // stepped.
        Assert.Equal(0, answers);
        Host.StepUntil(() => answers == 2, "both answers");
        // Keeps stepping after both answers are in, so that a late repeat would raise the count
        // above two.
        Host.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, answers);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("a.b.c", "Bearer a.b.c")]
    public void The_authenticated_post_sends_a_bearer_header_only_with_a_token(string? token, string? expected)
    {
        // Calls the adapter directly, because the service fetches a token before its transfer call
        // and so would not send a null or empty one.
        var adapter = new PublisherMigrationServiceAdapter(_backend.Server.CreateAdapterData("SocialNetworkService", "4.7.0"));
        var request = new Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request.GetSIWATransfersRequest(token, UserId, "4.7.0", ["migration"]);
        var errors = 0;

        // The backend refuses all three rows, so the error callback is the expected end. What
        // matters is the header of the request it recorded.
        adapter.GetSIWATransfersForUser(request, _ => Assert.Fail("refused tokens get no transfers"), _ => errors++, false);
        Host.StepUntil(() => errors == 1, "the refusal");

        var sent = Assert.Single(_backend.Requests);
        Assert.Equal(expected, sent.Headers.TryGetValue("Authorization", out var value) ? value : null);
        // An empty third argument makes the call throw at once instead of using the error
        // callback. The last assertion shows that no second request was sent.
        var thrown = Assert.Throws<Velmora.Framework.Core.Exceptions.VxException>(() =>
            adapter.AuthenticatedPost<object, Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response.GetSIWATransfersResponse>(token, request, string.Empty, _ => { }, _ => { }, false));
        Assert.StartsWith("[60400019]", thrown.Message, StringComparison.Ordinal);
        Assert.Single(_backend.Requests);
    }

    /// <summary>
    /// Properties named token are removed from the top level whatever their case, while nested ones
    /// and other properties stay. Text that does not parse as a JSON object could hold the token
    /// anywhere, so only its length is given: "token=a.b.c" has 11 characters. An empty text stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"ok\",\"token\":\"a.b.c\",\"responseTimestamp\":5}", "{\"status\":\"ok\",\"responseTimestamp\":5}")]
    [InlineData("{\"Token\":\"a.b.c\",\"token\":\"d.e.f\",\"note\":\"kept\"}", "{\"note\":\"kept\"}")]
    [InlineData("{\"nested\":{\"token\":\"stays\"}}", "{\"nested\":{\"token\":\"stays\"}}")]
    [InlineData("token=a.b.c", "(11 characters that are not a JSON object; not shown)")]
    [InlineData("[\"a.b.c\"]", "(9 characters that are not a JSON object; not shown)")]
    [InlineData("{\"token\":\"a.b", "(13 characters that are not a JSON object; not shown)")]
    [InlineData("", "")]
    public void The_logged_authenticate_answer_leaves_the_token_out(string body, string logged)
    {
        Assert.Equal(logged, PublisherMigrationServiceAdapter.WithoutToken(body));
    }

    [Fact]
    public void The_shipped_deployment_points_at_reserved_hosts_with_a_secret_of_the_deployment_form()
    {
        // The backend is disposed here and once more when the test ends, so its Dispose has to
        // bear a second call.
        _backend.Dispose();
        var production = new Uri(AppleSignInServiceConsts.PublisherMigration.Api.ServiceUrlProd!);
        var sandbox = new Uri(AppleSignInServiceConsts.PublisherMigration.Api.ServiceUrlSandbox!);
        Assert.All(new[] { production, sandbox }, u => Assert.Equal("https", u.Scheme));
        // Names under .invalid are reserved and do not resolve in public DNS.
        Assert.All(new[] { production, sandbox }, u => Assert.EndsWith(".invalid", u.Host, StringComparison.Ordinal));
        Assert.NotEqual(production, sandbox);
        var mappings = AppleSignInServiceConsts.PublisherMigration.Api.UrlMappings;
        // A Uri with a bare host prints a closing slash, while the mappings hold addresses without
        // one, so it is trimmed before comparing.
        Assert.Equal(production.AbsoluteUri.TrimEnd('/'), mappings[Velmora.Framework.Core.Infra.Environment.Production]);
        // Development, Test and Staging share the sandbox address; only Production has its own.
        Assert.All(
            new[] { Velmora.Framework.Core.Infra.Environment.Development, Velmora.Framework.Core.Infra.Environment.Test, Velmora.Framework.Core.Infra.Environment.Staging },
            e => Assert.Equal(sandbox.AbsoluteUri.TrimEnd('/'), mappings[e]));
        Assert.False(mappings.ContainsKey(Velmora.Framework.Core.Infra.Environment.Unknown));
        var secret = AppleSignInServiceConsts.PublisherMigration.Api.SharedSecret;
        Assert.Equal(64, secret.Length);
        Assert.All(secret, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

        // The variable is set after the mappings were first read and still takes effect, so they
        // follow the environment at the time of reading. The closing slash of the given address is
        // cut off.
        System.Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.ProductionBaseUrlVariable, "http://127.0.0.1:9/base/");
        Assert.Equal("http://127.0.0.1:9/base", AppleSignInServiceConsts.PublisherMigration.Api.UrlMappings[Velmora.Framework.Core.Infra.Environment.Production]);
        // Environment variables belong to the whole process, so the value is cleared to keep it
        // from reaching other tests.
        System.Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.ProductionBaseUrlVariable, null);
    }

    /// <summary>
    /// GetProperty throws for a missing name, so a field left out of the body fails the test
    /// instead of reading as null.
    /// </summary>
    private static string? Text(JsonElement body, string name) => body.GetProperty(name).GetString();

    /// <summary>Base64 of the UTF-8 of the lower-case MD5 hex of the validation text, worked out here.</summary>
    private static string Header(string validationText) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(validationText)))));

    /// <summary>
    /// Gives the requests in the order the backend recorded them. The query is evaluated when it is
    /// read, so it includes whatever has arrived by then.
    /// </summary>
    private IEnumerable<string> Sent() => _backend.Requests.Select(r => r.ToString());

    /// <summary>Makes one transfer call and steps until it answers: its arguments, or none for the error callback.</summary>
    private SIWATransferEventArgs? Call(Action<Action<SIWATransferEventArgs>?, Action?> call)
    {
        // Both callbacks share this flag, so a success that follows a failure is caught as well as
        // a plain repeat.
        var done = false;
        SIWATransferEventArgs? got = null;
        call(args =>
        {
            Assert.False(done, "a second callback");
            done = true;
            got = args;
        }, () =>
        {
            Assert.False(done, "a second callback");
            done = true;
        });
        // The answer arrives through the host's steps, so waiting without stepping would never
        // end. If the error callback ran, got is still null, which is how the tests recognise a
        // failure.
        Host.StepUntil(() => done, "the transfer call's answer");
        return got;
    }
}
