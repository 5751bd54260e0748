/*
 * Tests the compliance REST client against a local fake back end, mostly through the real engine
 * HTTP adapters. The constructor writes the application id, starts the back end and stores its
 * secret in the context; a test then adjusts the secret, address, environment or back-end
 * behaviour and builds a client. Call starts an operation whose handlers append to the successes
 * and errors lists, and WaitForAnswers steps the host until enough have arrived. Assertions then
 * compare those lists with the adapter labels, the requests the back end received and the log.
 * Set-up that concerns the client comes before its construction, since a missing secret is already
 * reported there.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Adapters;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.Response;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;
using Fault = Tumbra.TestSupport.Fakes.FakeComplianceBackend.Fault;

namespace Tumbra.Framework.Tests.Services.Compliance.Adapters;

public sealed class VelmoraComplianceRestAdapterTests : EngineFrameworkTest
{
    /// <summary>
    /// Taken while xUnit constructs the instance; the handlers record their own thread id, and
    /// comparing the two shows that answers are delivered on the thread that steps the host.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    /// <summary>
    /// xUnit builds a new instance for every test case, so both lists start empty and their counts
    /// are totals for one case.
    /// </summary>
    private readonly List<(RestBaseResponse Response, string Text, int Thread)> successes = new();
    private readonly List<(RestErrorResponse Error, string Text, int Thread)> errors = new();
    /// <summary>
    /// Filled by both labelled adapters, so its order is the order of the posts and an empty list
    /// means that no request got as far as an adapter.
    /// </summary>
    private readonly List<string> adapterCalls = new();
    private readonly FakeComplianceBackend backend;

    /// <summary>
    /// The back end has to start before the secret is written, because its SharedSecret is the
    /// value stored. With the same secret on both sides the client can sign requests and check the
    /// answers.
    /// </summary>
    public VelmoraComplianceRestAdapterTests()
    {
        ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext();
        backend = FakeComplianceBackend.Start();
        WriteSecret(backend.SharedSecret);
    }

    public override void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Takes an object and not a string so that a test can also store a value of the wrong type.
    /// Call it before building a client, which looks at the secret during construction.
    /// </summary>
    private static void WriteSecret(object? secret) =>
        ContextBuilder.Create().BeginContext(ComplianceServiceConsts.Context.Name).PutData(ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr, secret, true).EndContext();

    /// <summary>
    /// The order of the arguments matters: the long timeout goes first and the short one second.
    /// The labels only name the adapters in adapterCalls; the timeouts themselves come from the
    /// constants.
    /// </summary>
    private VelmoraComplianceRestAdapter LabelledClient() => new(
        new LabelledHttpAdapter("20 s", new EngineWebRequestHttpAdapter(new RoutineController(), ComplianceServiceConsts.Api.HttpTimeout20F), adapterCalls),
        new LabelledHttpAdapter("3 s", new EngineWebRequestHttpAdapter(new RoutineController(), ComplianceServiceConsts.Api.HttpTimeout3F), adapterCalls));

    /// <summary>
    /// With a real adapter this returns before the answer exists, so the caller must step the host.
    /// A call that the client refuses by itself has already added its error when this returns.
    /// </summary>
    private RestBaseRequest Call(IComplianceRestAdapter client, string operation) =>
        ComplianceCalls.Call(client, operation,
            (response, text) => successes.Add((response, text, System.Environment.CurrentManagedThreadId)),
            (error, text) => errors.Add((error, text, System.Environment.CurrentManagedThreadId)));

    /// <summary>
    /// Counts successes and errors together, so an unexpected refusal ends the wait and shows up in
    /// the assertions instead of as a timeout. The count is a total since the test began: a second
    /// call in the same test waits for 2, not 1.
    /// </summary>
    private void WaitForAnswers(int count) => Host.StepUntil(() => successes.Count + errors.Count >= count, count + " answers");

    /// <summary>
    /// Columns are the operation, its path below /v2, the label of the adapter expected to carry
    /// it, and the response type. Some operations share a type, such as AcceptCCPA and
    /// AcceptConsent. The text and language-content operations are absent because the theory
    /// reading these rows ends by casting to user data or legal data; they have a test of their
    /// own.
    /// </summary>
    public static TheoryData<string, string, string, Type> UsedOperations => new()
    {
        { "AcceptToS", "/accept", "20 s", typeof(AcceptToSResponse) },
        { "AcceptConsent", "/consent/accept", "20 s", typeof(AcceptConsentResponse) },
        { "DenyConsent", "/consent/deny", "20 s", typeof(DenyConsentResponse) },
        { "AcceptCCPA", "/ccpa/accept", "20 s", typeof(AcceptConsentResponse) },
        { "DenyCCPA", "/ccpa/deny", "20 s", typeof(DenyConsentResponse) },
        { "DenyCCPAAdjust", "/ccpa/adjust/delete", "20 s", typeof(DenyConsentResponse) },
        { "ShowPersonalDataRequest", "/personal-data/show", "20 s", typeof(ShowPersonalDataRequestResponse) },
        { "VerifyEmailForShowPersonalData", "/personal-data/verify-email", "20 s", typeof(ShowPersonalDataRequestResponse) },
        { "DeletePersonalDataRequest", "/personal-data/delete", "20 s", typeof(ShowPersonalDataRequestResponse) },
        { "GetUserData", "/get-user-data", "20 s", typeof(GetUserDataResponse) },
        { "GetLastAmendedLegal", "/legal/amended", "3 s", typeof(GetLastAmendedLegalResponse) },
        { "AgeGateData", "/age-gate-data", "3 s", typeof(AgeGateDataResponse) },
    };

    [Theory]
    [MemberData(nameof(UsedOperations))]
    public void Each_operation_posts_a_signed_request_to_its_path_and_takes_the_genuine_answer(string operation, string path, string adapter, Type answer)
    {
        var request = Call(LabelledClient(), operation);
        // The transport needs the host to step, so nothing may have been delivered inside the call
        // itself.
        Assert.Empty(successes);
        WaitForAnswers(1);

        var (response, text, thread) = Assert.Single(successes);
        Assert.Empty(errors);
        Assert.Equal(mainThread, thread);
        Assert.IsType(answer, response);
        Assert.Equal("ok", response.status);
        Assert.Equal(text, response.rawResponse);
        // Demands one post through the expected adapter, and a bare label also means that no
        // headers or timeout override were passed.
        Assert.Equal(new[] { adapter }, adapterCalls);

        var sent = Assert.Single(backend.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/v2" + path, sent.Path);
        Assert.Empty(backend.Refused);
        Assert.Equal(request.header, sent.JsonBody().GetProperty("header").GetString());
        // The digest is the 32-character hex text of an MD5 hash in Base64: 32 bytes make 11
        // groups of three, the last one padded, and 11 times 4 is 44. Encoding the 16 raw hash
        // bytes instead would give 24.
        Assert.Equal(44, request.header!.Length);
        // A row whose response is neither user data nor GetLastAmendedLegalResponse would fail on
        // the cast below, so a new kind of answer needs its own branch.
        if (response is UserDataResponse userData)
        {
            Assert.Equal(ComplianceCalls.UserId, userData.UserDataText("userId"));
        }
        else
        {
            Assert.Equal(backend.LegalVersion, ((GetLastAmendedLegalResponse)response).version);
        }
    }

    /// <summary>
    /// Language content is the exception among the operations: the same two faults, a wrong digest
    /// and an empty status, make AcceptToS end in an error in the refused-answer test. The three
    /// calls share one client and the same lists, hence the rising counts and indexes.
    /// </summary>
    [Fact]
    public void Texts_are_signed_in_header_and_hash_and_language_content_is_taken_without_its_digest()
    {
        var client = LabelledClient();
        var text = (GetTextRequest)Call(client, "GetTextRequest");
        WaitForAnswers(1);
        Assert.Equal("The text of tos_body", Assert.IsType<GetTextResponse>(Assert.Single(successes).Response).textValue);
        Assert.Equal(44, text.header!.Length);
        // The text request carries the same digest twice, and the check on the sent body below
        // confirms that both copies go out.
        Assert.Equal(text.header, text.hash);
        var body = Assert.Single(backend.Requests).JsonBody();
        Assert.Equal(body.GetProperty("header").GetString(), body.GetProperty("hash").GetString());

        // A wrong digest and an empty status: still taken, with the status made "ok".
        backend.Break("/get-language-content", Fault.WrongDigest);
        Call(client, "GetLanguageContentRequest");
        WaitForAnswers(2);
        Assert.Empty(errors);
        var content = Assert.IsType<GetLanguageContentResponse>(successes[1].Response);
        Assert.Equal("ok", content.status);
        Assert.Equal("Terms of service", content.LanguageTextDict!["tos_title"]);
        Assert.Empty(backend.Refused);

        backend.Break("/get-language-content", Fault.EmptyStatus);
        Call(client, "GetLanguageContentRequest");
        WaitForAnswers(3);
        Assert.Empty(errors);
        Assert.Equal("ok", successes[2].Response.status);
    }

    [Fact]
    public void The_body_carries_every_field_with_absent_values_as_null()
    {
        Call(LabelledClient(), "DeletePersonalDataRequest");
        WaitForAnswers(1);

        var body = Assert.Single(backend.Requests).JsonBody();
        // Sorted by ordinal value, so the expected array has to be in that order too. Names are
        // compared with their case: the C# member toSStatus is sent as tosStatus.
        var names = body.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(
            new[] { "appId", "appVersion", "gdprStatus", "header", "kxid", "language", "locale", "platform", "requestTimestamp", "sdkVersion", "segments", "tosStatus", "userId" },
            names);
        // GetProperty throws when a key is missing, so these checks tell a field sent as null from
        // one left out.
        Assert.Equal(JsonValueKind.Null, body.GetProperty("gdprStatus").ValueKind);
        Assert.Equal(JsonValueKind.Null, body.GetProperty("segments").ValueKind);
        Assert.Equal(JsonValueKind.Null, body.GetProperty("kxid").ValueKind);
        Assert.True(body.GetProperty("tosStatus").GetBoolean());
        Assert.Equal(JsonValueKind.Number, body.GetProperty("requestTimestamp").ValueKind);
    }

    /// <summary>
    /// The fake back end computes digests as well, so a mistake made in both places would go
    /// unnoticed in the other tests; a fixed expected value exposes it. The vector depends on the
    /// values Fill sets, on the application id and on the default secret, and must be computed
    /// again if one of them changes.
    /// </summary>
    [Fact]
    public void The_request_digest_matches_a_vector_made_outside_the_code()
    {
        // md5("tumbra-test-app-1.0.0-English-android-1700000000-4.10.0-0123456789abcdef0123456789abcdef-T3stC0mpl1anceS3cretF0rUn1tTests")
        // = aa9961ed633ee2e6c2bf7f7bc1945ae9, its hex text in Base64.
        const string Vector = "YWE5OTYxZWQ2MzNlZTJlNmMyYmY3ZjdiYzE5NDVhZTk=";
        var record = ComplianceCalls.Fill(new AcceptToSRequest());
        // Fill has just set 1.4.0, but the vector was made with 1.0.0.
        record.appVersion = "1.0.0";
        record.requestTimestamp = 1700000000;

        Assert.Equal(Vector, VelmoraComplianceRestAdapter.CreateRequestDigest(record, record.language, FakeComplianceBackend.DefaultSharedSecret));

        // Same record except for the language, which shows that the language is part of the
        // digest; the step to 1700000001 below shows the same for the timestamp.
        var german = ComplianceCalls.Fill(new AcceptToSRequest(), "German");
        german.appVersion = "1.0.0";
        german.requestTimestamp = 1700000000;
        Assert.NotEqual(Vector, VelmoraComplianceRestAdapter.CreateRequestDigest(german, german.language, FakeComplianceBackend.DefaultSharedSecret));

        record.requestTimestamp++;
        Assert.NotEqual(Vector, VelmoraComplianceRestAdapter.CreateRequestDigest(record, record.language, FakeComplianceBackend.DefaultSharedSecret));
    }

    /// <summary>
    /// The third column is the user-data key to drop and is null for the other faults.
    /// GetLanguageContentRequest appears only with an empty or HTML body, because a wrong digest or
    /// an empty status does not make the client refuse it.
    /// </summary>
    public static TheoryData<string, Fault, string?> RefusedAnswers => new()
    {
        { "AcceptConsent", Fault.DropUserdataKey, "platform" },
        { "GetUserData", Fault.DropUserdataKey, "userId" },
        { "AcceptToS", Fault.EmptyStatus, null },
        { "GetTextRequest", Fault.EmptyStatus, null },
        { "AcceptToS", Fault.WrongDigest, null },
        { "GetLastAmendedLegal", Fault.WrongDigest, null },
        { "AgeGateData", Fault.EmptyHeader, null },
        { "DenyConsent", Fault.Html, null },
        { "DenyCCPA", Fault.Garbage, null },
        { "GetUserData", Fault.EmptyBody, null },
        { "GetLanguageContentRequest", Fault.EmptyBody, null },
        { "GetLanguageContentRequest", Fault.Html, null },
    };

    [Theory]
    [MemberData(nameof(RefusedAnswers))]
    public void An_answer_that_fails_its_check_ends_in_one_error_with_the_body_as_message(string operation, Fault fault, string? key)
    {
        // UsedOperations lacks the text and language-content rows, so they are added here with
        // just a name and a path, the two columns this lookup reads. First throws if an operation
        // has no row at all.
        var path = UsedOperations.Concat([["GetTextRequest", "/get-text"], ["GetLanguageContentRequest", "/get-language-content"]])
            .First(row => (string)row[0] == operation)[1];
        backend.Break((string)path, fault, key);

        Call(LabelledClient(), operation);
        WaitForAnswers(1);
        // The wait above stops at the first answer; stepping on for a moment gives a wrongly
        // repeated handler call time to appear.
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Empty(successes);
        var (error, text, thread) = Assert.Single(errors);
        Assert.Equal(mainThread, thread);
        Assert.Equal(10000, error.errorCode);
        Assert.Equal("error", error.status);
        // The message normally repeats the body. An empty body has nothing to repeat, so the
        // message becomes a fixed sentence while the text given to the handler stays empty.
        Assert.Equal(fault == Fault.EmptyBody ? "Cannot parse error response" : text, error.errorMessage);
        Assert.Equal(fault == Fault.EmptyBody, text.Length == 0);
        if (fault == Fault.DropUserdataKey)
        {
            // The header is the digest of what was sent: only the missing key refuses it.
            Assert.Contains("\"userdata\"", text);
            Assert.DoesNotContain("\"" + key + "\"", text);
        }

        Assert.Empty(backend.Refused);

        // A refused body can hold an e-mail address: it is handed over, never logged.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("player@example.com", StringComparison.Ordinal));
    }

    /// <summary>
    /// The back end's JSON error body does not decide the code or the message: the code is the same
    /// 10000 as for a refused answer, and the message equals the text handed to the handler, which
    /// mentions the 500.
    /// </summary>
    [Fact]
    public void An_http_500_with_a_json_error_body_gives_code_10000_and_the_transports_text()
    {
        backend.Break("/consent/accept", Fault.ServerError);
        Call(LabelledClient(), "AcceptConsent");
        WaitForAnswers(1);

        Assert.Empty(successes);
        var (error, text, _) = Assert.Single(errors);
        Assert.Equal(10000, error.errorCode);
        Assert.Contains("500", text);
        Assert.DoesNotContain("Could not create", text);
        Assert.Equal(text, error.errorMessage);
    }

    /// <summary>
    /// Four seconds lies between the two timeouts of 3 and 20 seconds, so one equal delay separates
    /// the adapters: the legal call gives up and the accept call still succeeds.
    /// </summary>
    [Fact]
    public void The_short_adapter_gives_up_on_a_four_second_answer_that_the_long_one_receives()
    {
        backend.Delay("/legal/amended", TimeSpan.FromSeconds(4));
        backend.Delay("/accept", TimeSpan.FromSeconds(4));
        // Uses the parameterless constructor, so the adapters and timeouts under test are the
        // client's own and not those of LabelledClient.
        var client = new VelmoraComplianceRestAdapter();
        // One list per call, because the two run at the same time and each must end exactly once
        // with its own result.
        var legal = new List<string>();
        var accept = new List<string>();
        client.GetLastAmendedLegal(ComplianceCalls.Fill(new GetLastAmendedLegalRequest()), (_, _) => legal.Add("success"), (e, t) => legal.Add("error " + t));
        client.AcceptToS(ComplianceCalls.Fill(new AcceptToSRequest()), (_, _) => accept.Add("success"), (e, t) => accept.Add("error " + t));

        Host.StepUntil(() => legal.Count + accept.Count == 2, "both answers", timeout: TimeSpan.FromSeconds(30));
        // The delayed legal answer falls due at about the time the accept call ends; stepping on
        // lets it show up as a second entry if the client still listened after its timeout.
        Host.StepFor(TimeSpan.FromMilliseconds(100));

        Assert.Equal("error " + EngineWebRequest.TimeoutErrorText, Assert.Single(legal));
        Assert.Equal("success", Assert.Single(accept));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("timeout")]
    public void A_transport_failure_is_one_warning_naming_the_call_and_its_reason_and_its_text_is_not_read_as_json(string how)
    {
        var client = LabelledClient();
        if (how == "refused")
        {
            // A port nobody listens on: the connection is refused on this machine.
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            // Port 0 makes the system choose a free port. Stopping the listener closes it again,
            // which leaves a port number where a connection is refused.
            probe.Start();
            var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            System.Environment.SetEnvironmentVariable(FakeComplianceBackend.UrlVariable, "http://127.0.0.1:" + port);
            // Built again after the variable changed, so the client cannot be holding the earlier
            // address.
            client = LabelledClient();
        }
        else
        {
            // GetLastAmendedLegal goes through the 3-second adapter, so a 4-second delay is enough
            // to time out.
            backend.Delay("/legal/amended", TimeSpan.FromSeconds(4));
        }

        Call(client, "GetLastAmendedLegal");
        Host.StepUntil(() => errors.Count == 1, "the transport's answer", timeout: TimeSpan.FromSeconds(30));

        var (error, text, thread) = Assert.Single(errors);
        Assert.Equal(mainThread, thread);
        // The caller sees HttpError.Unknown for both failures; the difference between a timeout
        // and a refused connection is left to the warning checked below.
        Assert.Equal((10000, text, HttpError.Unknown), (error.errorCode, error.errorMessage, error.errorType));
        Assert.True(text.Length > 0);
        if (how == "timeout")
        {
            Assert.Equal(EngineWebRequest.TimeoutErrorText, text);
        }

        var warning = Assert.Single(Log.Messages(LogChannel.Warning));
        Assert.Contains("The compliance call /legal/amended failed in transport (" + (how == "timeout" ? "Timeout" : "Client"), warning, StringComparison.Ordinal);
        Assert.EndsWith(": " + text + ".", warning, StringComparison.Ordinal);
        Assert.Empty(Log.Messages(LogChannel.Error));
        Assert.Empty(Log.Messages(LogChannel.Exception));
    }

    /// <summary>
    /// The value in the "absent" row is not used: the test removes the key for that row and writes
    /// the value for the others. The number is a long, so it tests a secret of the wrong type, and
    /// it is distinctive enough to be searched for in the log.
    /// </summary>
    public static TheoryData<string, object?> MissingSecrets => new()
    {
        { "absent", null },
        { "empty", string.Empty },
        { "not a text", 4242424242L },
    };

    [Theory]
    [MemberData(nameof(MissingSecrets))]
    public void Without_a_secret_one_fatal_line_and_every_call_fails_unsent(string kind, object? secret)
    {
        if (kind == "absent")
        {
            // The constructor has already stored a working secret, so leaving it unwritten here
            // would not make it absent.
            Velmora.Framework.Core.Context.Context.GetInstance().RemoveData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr);
        }
        else
        {
            WriteSecret(secret);
        }

        var client = LabelledClient();
        // Looked up before any call is made: the client reports the unusable secret while it is
        // being built.
        var fatal = Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("[F]", StringComparison.Ordinal));
        Assert.Contains("HashSecretCode", fatal);
        Assert.DoesNotContain("4242424242", string.Join("\n", Log.Entries.Select(e => e.Message)));

        foreach (var operation in ComplianceCalls.All)
        {
            Call(client, operation);
        }

        // Refused at once, inside each call.
        Assert.Equal(ComplianceCalls.All.Length, errors.Count);
        // The errors were complete without a single step of the host; stepping now would reveal a
        // late second answer or a request that left after all.
        Host.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Empty(successes);
        Assert.Equal(ComplianceCalls.All.Length, errors.Count);
        Assert.All(errors, e => Assert.Equal(10000, e.Error.errorCode));
        Assert.All(errors, e => Assert.Equal(VelmoraComplianceRestAdapter.MissingSecretMessage, e.Text));
        Assert.Empty(adapterCalls);
        Assert.Empty(backend.Requests);
        // Checked again after the whole loop, since a refused call must not repeat the fatal line.
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains("[F]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag says whether calls go out. The first three environments have no base address, so
    /// the client answers each call itself with NoBaseUrlMessage.
    /// </summary>
    public static TheoryData<Environment, bool> Environments => new()
    {
        { Environment.Unknown, false },
        { Environment.Development, false },
        { Environment.Test, false },
        { Environment.Staging, true },
        { Environment.Production, true },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Only_staging_and_production_have_a_base_and_a_bare_path_is_never_sent(Environment environment, bool sent)
    {
        // Comes before LabelledClient so that the client is built under the chosen environment.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(environment));
        var client = LabelledClient();
        foreach (var operation in ComplianceCalls.All)
        {
            Call(client, operation);
        }

        // When calls go out, the answers arrive through the host and need waiting for. Otherwise
        // the errors exist as soon as the loop ends, which is why the count below is checked
        // before stepping and again after it.
        if (sent)
        {
            WaitForAnswers(ComplianceCalls.All.Length);
            Assert.Equal(ComplianceCalls.All.Length, successes.Count);
            Assert.Equal(ComplianceCalls.All.Length, backend.Requests.Count);
            return;
        }

        Assert.Equal(ComplianceCalls.All.Length, errors.Count);
        Host.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(ComplianceCalls.All.Length, errors.Count);
        Assert.Empty(successes);
        Assert.Empty(adapterCalls);
        Assert.Empty(backend.Requests);
        Assert.All(errors, e => Assert.Equal(VelmoraComplianceRestAdapter.NoBaseUrlMessage, e.Text));
        Assert.All(errors, e => Assert.Equal(10000, e.Error.errorCode));
    }

    [Fact]
    public void The_shipped_base_url_never_resolves_and_a_blank_one_sends_nothing()
    {
        // Null removes the variable, so the property falls back to its built-in address. Its host
        // ends in .invalid, a top-level domain reserved so that it never resolves.
        System.Environment.SetEnvironmentVariable(FakeComplianceBackend.UrlVariable, null);
        Assert.EndsWith(".invalid", new Uri(ComplianceServiceConsts.Api.UrlProduction!).Host, StringComparison.Ordinal);

        // A deployment that blanks the address out: the client refuses at once and nothing leaves.
        System.Environment.SetEnvironmentVariable(FakeComplianceBackend.UrlVariable, " ");
        // The property follows the variable on each read: unset gave the built-in address above,
        // while blank gives null and no fallback.
        Assert.Null(ComplianceServiceConsts.Api.UrlProduction);

        var client = LabelledClient();
        Call(client, "AcceptToS");

        var (error, text, _) = Assert.Single(errors);
        Assert.Equal(VelmoraComplianceRestAdapter.NoBaseUrlMessage, text);
        Assert.Empty(adapterCalls);
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("No base URL for the compliance back end", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(backend.SharedSecret, StringComparison.Ordinal));
    }

    /// <summary>
    /// Alters a correctly signed answer at random and checks two rules for each body: exactly one
    /// handler runs, and an accepted answer still has its signed values. The canned adapter replies
    /// inside the call, so no back end or host stepping is involved.
    /// </summary>
    [Fact]
    public void Mutated_answers_end_in_one_handler_and_are_taken_only_with_their_signed_content_intact()
    {
        const long Stamp = 1700000100;
        // A plain list of characters, not a pattern: 0-9 here is three characters. They are ones
        // that occur in JSON syntax and literals, so some insertions leave a body that still
        // parses.
        const string JsonCharacters = " {}[]\",:0-9aoktrue";
        var userdata = new System.Text.Json.Nodes.JsonObject
        {
            ["appId"] = StudioBackendTest.AppId, ["appVersion"] = ComplianceCalls.AppVersion, ["language"] = "English", ["platform"] = "android",
            ["sdkVersion"] = "4.10.0", ["userId"] = ComplianceCalls.UserId, ["policyAcceptedTime"] = "2023-11-14T22:15:00Z",
        };
        // Signs the same values that stand in userdata, plus the timestamp; policyAcceptedTime is
        // not among them. If a value differed between the two, even the unaltered answer would be
        // refused.
        var header = FakeStudioBackend.Digest(backend.SharedSecret, StudioBackendTest.AppId, ComplianceCalls.AppVersion, "English", "android", Stamp, "4.10.0", ComplianceCalls.UserId);
        var genuine = new System.Text.Json.Nodes.JsonObject { ["responseTimestamp"] = Stamp, ["status"] = "ok", ["userdata"] = userdata, ["header"] = header }.ToJsonString();
        var canned = new CannedHttpAdapter();
        var client = new VelmoraComplianceRestAdapter(canned, canned);
        // The fixed seed repeats the same sequence of mutations, so a failing body can be
        // reproduced.
        var random = new Random(2612);
        // Counts accepted answers. The final range fails at 0, when the content checks in the loop
        // never ran, and at 3000, when no mutation was refused.
        var taken = 0;

        for (var i = 0; i < 3000; i++)
        {
            var text = genuine.ToCharArray().ToList();
            // One to three edits, as the upper bound of Next is exclusive. The loop also ends when
            // an edit has emptied the text, since there would be no character left to index.
            for (var edits = random.Next(1, 4); edits > 0 && text.Count > 0; edits--)
            {
                var at = random.Next(text.Count);
                switch (random.Next(4))
                {
                    case 0:
                        // Picks from the printable ASCII characters 32 to 126 and may pick the one
                        // already there, which leaves the body as it was.
                        text[at] = (char)random.Next(32, 127);
                        break;
                    case 1:
                        // Removes 1 to 11 characters but not past the end: with 5 left and 8
                        // drawn, 5 go. Without the limit RemoveRange would throw.
                        text.RemoveRange(at, Math.Min(random.Next(1, 12), text.Count - at));
                        break;
                    case 2:
                        text.Insert(at, JsonCharacters[random.Next(JsonCharacters.Length)]);
                        break;
                    default:
                        // Cuts the text off at this position, as a broken transfer would; position
                        // 0 leaves an empty body.
                        text.RemoveRange(at, text.Count - at);
                        break;
                }
            }

            canned.Body = new string(text.ToArray());
            var calls = 0;
            AcceptConsentResponse? accepted = null;
            client.AcceptConsent(ComplianceCalls.Fill(new AcceptConsentRequest { locale = "de_DE" }),
                (response, _) =>
                {
                    calls++;
                    accepted = (AcceptConsentResponse)response;
                },
                (error, _) =>
                {
                    calls++;
                    Assert.Equal(10000, error.errorCode);
                });

            // Can be checked straight away because the answer came during the call; 0 would mean a
            // swallowed answer and 2 a success followed by an error.
            Assert.Equal(1, calls);
            if (accepted != null)
            {
                taken++;
                Assert.Equal(header, accepted.header);
                Assert.Equal(Stamp, accepted.responseTimestamp);
                // Each required key must also be in the userdata object above, because the lookup
                // there assumes that it is present.
                foreach (var key in UserDataResponse.RequiredUserDataKeys)
                {
                    Assert.Equal(userdata[key]!.GetValue<string>(), accepted.UserDataText(key));
                }
            }
        }

        // Some mutations only touch what is not signed (the status, the unsigned key); most are refused.
        Assert.InRange(taken, 1, 2999);
    }
}
