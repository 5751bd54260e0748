/*
 * Runs KVStoreService end to end over two fake servers, each with its own shared secret, and
 * checks what is sent, which server is asked and which callback ends the call. The constructor
 * points the deployment variables at both servers before a service is made. Service then loads the
 * client with a fixed user service, Ask starts a lookup whose callbacks write to outcomes and
 * data, and Outcome steps the host until one has run. Answers count as genuine only when their
 * digest is made from their own timestamp with the secret of the server asked, which Genuine
 * arranges.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.KVStore;
using Velmora.Framework.Services.KVStore.Adapters;
using Velmora.Framework.Services.KVStore.Util;
using Velmora.Framework.Services.User;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.KVStore;

/// <summary>The key-value client against the fake studio back end: production on <see cref="StudioBackendTest.Backend"/>, the sandbox on a second one.</summary>
public sealed class KVStoreServiceTests : StudioBackendTest
{
    /// <summary>
    /// FixedUserService hands this out, and the request body must carry it unchanged as userId.
    /// </summary>
    private const string UserId = "00112233445566778899aabbccddeeff";
    private const string SandboxSecret = "SandboxSecretOfTheTestsOnly12345";
    /// <summary>
    /// Used both as responseTimestamp in the body and as input to the digest; the two must agree or
    /// the answer is refused.
    /// </summary>
    private const long Stamp = 1_700_000_000L;

    private readonly FakeStudioBackend sandbox = FakeStudioBackend.Start(SandboxSecret);
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<string> outcomes = new();
    /// <summary>
    /// Set only by the success callback, so null after a failed call shows that no value was passed
    /// on.
    /// </summary>
    private KVStoreData? data;

    public KVStoreServiceTests()
    {
        SetVariables(Backend.BaseUrl, Backend.SharedSecret, sandbox.BaseUrl, SandboxSecret);
    }

    /// <summary>
    /// Variables outlive the test object, so they are removed here; otherwise later tests would be
    /// sent to servers that have stopped.
    /// </summary>
    public override void Dispose()
    {
        SetVariables(null, null, null, null);
        sandbox.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Null removes a variable, which lets the same method set up and clean up.
    /// </summary>
    private static void SetVariables(string? url, string? secret, string? sandboxUrl, string? sandboxSecret)
    {
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.ProductionBaseUrlVariable, url);
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.ProductionSharedSecretVariable, secret);
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.SandboxBaseUrlVariable, sandboxUrl);
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.SandboxSharedSecretVariable, sandboxSecret);
    }

    /// <summary>
    /// The digest comes from the given server's secret, not from the server that will send the
    /// answer. Passing sandbox while registering the result on Backend therefore gives an answer
    /// with a wrong signature.
    /// </summary>
    private static FakeAnswer Genuine(FakeStudioBackend server, object? value) =>
        server.Signed(new { responseTimestamp = Stamp, status = "ok", value }, Stamp);

    /// <summary>
    /// The user service is loaded along with the client because the client depends on it; loading
    /// the client alone throws, as a test below shows.
    /// </summary>
    private static IKVStoreService Service()
    {
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService>
        {
            { typeof(IUserService), new FixedUserService() },
            { typeof(IKVStoreService), new KVStoreService() },
        });
        return ServiceLocator.Instance.GetService<IKVStoreService>();
    }

    /// <summary>
    /// Starts a lookup and returns without waiting. Both callbacks check that they run on the main
    /// thread before recording anything.
    /// </summary>
    private void Ask(IKVStoreService service, string key = "key")
    {
        service.GetValueForNamespaceKeyPair("game/ns", "variant-b", key,
            kv =>
            {
                Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
                data = kv;
                outcomes.Add("data");
            },
            code =>
            {
                Assert.Equal(mainThread, System.Environment.CurrentManagedThreadId);
                outcomes.Add("error " + code);
            });
    }

    /// <summary>
    /// Returns the only outcome of one lookup. The extra 50 ms of stepping lets a second callback
    /// show up and fail Assert.Single; data is left as it was, so a refused call after a good one
    /// still has the old value there.
    /// </summary>
    private string Outcome(IKVStoreService service, string key = "key")
    {
        outcomes.Clear();
        Ask(service, key);
        Host.StepUntil(() => outcomes.Count > 0, "the answer");
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        return Assert.Single(outcomes);
    }

    [Fact]
    public void A_value_is_read_from_the_production_back_end_with_the_namespace_in_its_wire_name()
    {
        Backend.On("POST", "/get", Genuine(Backend, new { level = 3, name = "it's", nested = new { on = true } }));

        Assert.Equal("data", Outcome(Service()));

        Assert.Equal(["level", "name", "nested"], data!.Value.Data.Keys);
        // Values arrive as JsonElement behind an object reference, so a reader has to cast before
        // taking a number, a string or a nested property.
        Assert.Equal(3, ((JsonElement)data.Value.Data["level"]!).GetInt32());
        Assert.Equal("it's", ((JsonElement)data.Value.Data["name"]!).GetString());
        Assert.True(((JsonElement)data.Value.Data["nested"]!).GetProperty("on").GetBoolean());

        var request = Assert.Single(Backend.Requests);
        Assert.Equal("POST /get", request.ToString());
        var body = request.JsonBody();
        Assert.Equal("game/ns", body.GetProperty("namespace").GetString());
        // The field goes out as namespace; the name contextNamespace must not appear beside it.
        Assert.False(body.TryGetProperty("contextNamespace", out _));
        Assert.Equal("variant-b", body.GetProperty("variantKey").GetString());
        Assert.Equal("key", body.GetProperty("key").GetString());
        Assert.Equal(UserId, body.GetProperty("userId").GetString());
        Assert.Equal("4.0.0", body.GetProperty("sdkVersion").GetString());
        Assert.Equal("android", body.GetProperty("platform").GetString());
        Assert.Equal(AppId, body.GetProperty("appId").GetString());
        Assert.Empty(sandbox.Requests);
    }

    [Theory]
    [InlineData(Environment.Development)]
    [InlineData(Environment.Test)]
    [InlineData(Environment.Staging)]
    public void Every_environment_but_production_uses_the_sandbox_and_its_secret(Environment environment)
    {
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(environment));
        sandbox.On("POST", "/get", Genuine(sandbox, new { v = 1 }));
        // Both servers would give a properly signed answer, but with different values, so reading
        // 1 and not 2 proves that the sandbox was the one asked.
        Backend.On("POST", "/get", Genuine(Backend, new { v = 2 }));

        Assert.Equal("data", Outcome(Service()));

        Assert.Equal(1, ((JsonElement)data!.Value.Data["v"]!).GetInt32());
        Assert.Single(sandbox.Requests);
        Assert.Empty(Backend.Requests);
    }

    [Fact]
    public void An_answer_signed_with_the_other_environments_secret_is_refused()
    {
        // Apart from its signature the answer is complete, so the refusal can only come from the
        // digest being made with the sandbox secret.
        Backend.On("POST", "/get", Genuine(sandbox, new { v = 1 }));

        Assert.Equal("error 10000", Outcome(Service()));
        Assert.Null(data);
    }

    /// <summary>
    /// Codes sent in an error body reach the callback as they are: 10000001, 10000002 and 10003.
    /// The failures without such a code, from a bad digest to a refused connection, all come out as
    /// 10000.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "namespace or key not found", "error 10000001" },
        { "value not found", "error 10000002" },
        { "wrong digest", "error 10000" },
        { "no digest", "error 10000" },
        { "no status", "error 10000" },
        { "server error", "error 10003" },
        { "bare 500", "error 10000" },
        { "garbage", "error 10000" },
        { "html", "error 10000" },
        { "dropped connection", "error 10000" },
        { "refused connection", "error 10000" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_ends_in_the_error_callback_and_no_value_is_passed_on(string failure, string outcome)
    {
        if (failure == "refused connection")
        {
            // Has to happen before the service is made and called, so that the request goes to an
            // address where nobody listens. The answer set up below is then never asked for.
            System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.ProductionBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl());
        }

        // Three cases carry a value that must not get through. The wrong digest is made for Stamp
        // + 1, that is 1700000001, while the body says 1700000000; the one without a status is
        // signed correctly, so only the missing status can make it fail.
        Backend.On("POST", "/get", failure switch
        {
            "namespace or key not found" => FakeAnswer.Error((int)KVStoreServiceConsts.ErrorCode.NamespaceOrKeyNotFound, "Namespace or key not found", 404),
            "value not found" => FakeAnswer.Error((int)KVStoreServiceConsts.ErrorCode.ValueNotFound, "Value not found", 404),
            "wrong digest" => FakeStudioBackend.WithHeader(new { responseTimestamp = Stamp, status = "ok", value = new { secret = "kept" } }, Backend.Digest(Stamp + 1)),
            "no digest" => FakeAnswer.Json(new { responseTimestamp = Stamp, status = "ok", value = new { secret = "kept" } }),
            "no status" => Backend.Signed(new { responseTimestamp = Stamp, value = new { secret = "kept" } }, Stamp),
            "server error" => FakeAnswer.Error((int)RestConsts.RemoteCoreErrorCodes.CouldNotCreateResponse, "Could not create response", 500),
            "bare 500" => FakeAnswer.Status(500),
            "garbage" => FakeAnswer.Garbage(),
            "html" => FakeAnswer.Html(200),
            _ => FakeAnswer.Drop(),
        });

        Assert.Equal(outcome, Outcome(Service()));
        Assert.Null(data);
    }

    [Fact]
    public void A_time_out_ends_in_the_error_callback()
    {
        LogEverything();
        Backend.On("POST", "/get", Genuine(Backend, new { v = 1 }).After(TimeSpan.FromSeconds(10)));
        // The client is put together by hand so that the adapter can be given its own short limit,
        // well under the ten seconds the answer is held back. The user service has to be set
        // before Initialize.
        var client = new KVStoreServiceInternal { ApiAdapter = new KVStoreApiAdapter(Backend.CreateAdapterData(), 1f) };
        client.SetUserService(Registered());
        client.Initialize();

        var codes = new List<int>();
        // A value would be recorded as -1, so one list tells success from an error code and also
        // shows a callback that runs twice.
        client.GetValueForNamespaceKeyPair("ns", "v", "k", _ => codes.Add(-1), codes.Add);
        Host.StepUntil(() => codes.Count > 0, "the time-out");

        Assert.Equal([(int)RestConsts.RemoteCoreErrorCodes.Unknown], codes);
        Assert.True(Log.Contains("-- HTTPError    : " + nameof(HttpError.Timeout)), "the answer log names the time-out");
    }

    /// <summary>
    /// Loads the user service alone, for a client that is built without the locator.
    /// </summary>
    private static IUserService Registered()
    {
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService> { { typeof(IUserService), new FixedUserService() } });
        return ServiceLocator.Instance.GetService<IUserService>();
    }

    [Fact]
    public void A_request_without_callbacks_is_sent_and_its_answer_dropped()
    {
        Backend.On("POST", "/get", Genuine(Backend, new { v = 1 }));
        var service = Service();

        // With both callbacks null there is nothing to record, so the test passes if no exception
        // comes out while the host steps. The 200 ms let the answer arrive after the request was
        // seen; the second round does the same for the error path.
        service.GetValueForNamespaceKeyPair("ns", "v", "k", null, null);
        Host.StepUntil(() => Backend.Requests.Count == 1, "the request");
        Host.StepFor(TimeSpan.FromMilliseconds(200));

        Backend.On("POST", "/get", FakeAnswer.Error(10000001, "Namespace or key not found", 404));
        service.GetValueForNamespaceKeyPair("ns", "v", "k", null, null);
        Host.StepUntil(() => Backend.Requests.Count == 2, "the second request");
        Host.StepFor(TimeSpan.FromMilliseconds(200));
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("null", 0)]
    [InlineData("absent", 0)]
    [InlineData("{\"a\":\"x\",\"b\":[1,2]}", 2)]
    public void An_empty_or_missing_value_gives_an_empty_map(string value, int count)
    {
        // The word absent stands for a body with no value field at all; the other inputs are
        // spliced in as raw JSON, so null becomes an explicit null.
        var json = value == "absent"
            ? "{\"responseTimestamp\":" + Stamp + ",\"status\":\"ok\"}"
            : "{\"responseTimestamp\":" + Stamp + ",\"status\":\"ok\",\"value\":" + value + "}";
        // The digest takes only the timestamp, so the same one fits each of these bodies.
        Backend.On("POST", "/get", FakeStudioBackend.WithHeader(JsonSerializer.Deserialize<JsonElement>(json), Backend.Digest(Stamp)));

        Assert.Equal("data", Outcome(Service()));
        // Only top-level keys count: the object with a and b gives 2, although b holds an array of
        // two numbers.
        Assert.Equal(count, data!.Value.Data.Count);
    }

    [Fact]
    public void Start_without_the_user_id_service_fails_with_the_missing_dependency_code()
    {
        var service = new KVStoreService();
        // Awake passes without the user service; it is Start that looks for it and throws, naming
        // the missing interface in the detail message.
        service.Awake();

        var failure = Assert.Throws<VxException>(service.Start);

        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, failure.ErrorCode);
        Assert.Contains("KVStoreServiceInternal", failure.Message, StringComparison.Ordinal);
        Assert.Equal(typeof(IUserService).FullName, failure.Error.DetailMessage);

        // Loaded through the locator, the missing dependency is found before the service wakes.
        var injection = Assert.Throws<VxException>(() =>
            ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService> { { typeof(IKVStoreService), new KVStoreService() } }));
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, injection.ErrorCode);
        // A failed load must not leave the service registered in the locator.
        Assert.False(ServiceLocator.Instance.HasService(typeof(IKVStoreService)));
    }

    [Fact]
    public void An_environment_without_a_base_url_raises_before_anything_is_sent()
    {
        // Made while the environment still has a base URL, so the failure belongs to the lookup
        // and not to loading. The exception goes straight to the caller and neither callback runs.
        var service = Service();
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));

        var failure = Assert.Throws<VxException>(() => Ask(service));

        Assert.Equal(VxCoreErrors.RestApiUrlUndefinedError, failure.ErrorCode);
        // Gives a request that was queued in spite of the exception time to reach a server before
        // the empty lists are checked.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(Backend.Requests);
        Assert.Empty(sandbox.Requests);
        Assert.Empty(outcomes);
    }

    [Fact]
    public void No_log_line_holds_a_secret_or_the_validation_text()
    {
        LogEverything();
        Backend.On("POST", "/get", Genuine(Backend, new { v = 1 }));
        var service = Service();
        Assert.Equal("data", Outcome(service));
        // A refused answer follows the accepted one, because the failing digest check is another
        // place where a secret or the validation text could be written out.
        Backend.On("POST", "/get", Genuine(sandbox, new { v = 1 }));
        Assert.Equal("error 10000", Outcome(service));
        // Without this an empty log would let the search below pass for nothing.
        Assert.NotEmpty(Log.Entries);

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Backend.SharedSecret, StringComparison.Ordinal)
            || e.Message.Contains(SandboxSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_texts_have_their_layout()
    {
        // The texts are compared whole, so tabs, the uneven spaces before the colons and the lack
        // of a final line break are all part of the layout.
        Assert.Equal(
            "Calling service KV\n\t-- HTTP Method  :  POST\n\t-- ContextNamespace  : ns\n\t-- VariantKey  : v\n\t-- Key  : k\n\t-- SDKVersion   : 4.0.0",
            Utils.CreateRequestLogString("KV", "POST", "ns", "v", "k", "4.0.0"));
        Assert.Equal(
            "Response to service KV\n\t-- HTTP Method  :  POST\n\t-- ResponseData : {}\n\t-- SDKVersion   : 4.0.0",
            Utils.CreateResponseLogString("KV", "POST", "{}", "4.0.0"));
    }

    /// <summary>
    /// Supplies the one thing the client needs, a user id that is the same on each call. The
    /// life-cycle methods are empty because there is no state to set up or release.
    /// </summary>
    private sealed class FixedUserService : AbstractService, IUserService
    {
        public string GetUserId() => UserId;

        public bool IsFirstInstall() => false;

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }
}
