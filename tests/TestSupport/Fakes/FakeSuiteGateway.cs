using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The parent-company suite's gateway on 127.0.0.1 with an ephemeral port, over the studio fake's server: routes
/// answer only calls with the right bearer token and, when they carry a body, the JSON content type; a success is
/// always status 200 with a JSON body.
/// </summary>
/// <remarks>
/// A call without "Authorization: Bearer " + <see cref="Token"/> gets 401, a body of another content type 415, both
/// with a JSON "errorMessage", before the route's responder runs; every request is recorded either way.
/// Paths without a route get 404.
/// </remarks>
public sealed class FakeSuiteGateway : IDisposable
{
    /// <summary>The bearer token the gateway accepts unless a test sets another; a test value.</summary>
    public const string DefaultToken = "fake-gateway-token-for-tests";

    public const string JsonContentType = "application/json";

    /// <summary>The integration token the gateway hands out unless a test sets another; a test value.</summary>
    public const string DefaultIntegrationToken = "fake-integration-token-for-tests";

    public const string AuthTokenPath = "/get-auth-token";
    public const string IntegrationTokenPath = "/get-integration-auth-token";

    private FakeSuiteGateway()
    {
        Server = FakeStudioBackend.Start();
        Server.Unrouted = Error("Not found", 404);

        // The token endpoints: the studio token is handed out to anyone, the integration token only for it.
        On("POST", AuthTokenPath, _ => AuthTokenAnswer ?? Ok(new { status = "ok", authToken = Token }), requireBearer: false);
        On("POST", IntegrationTokenPath, _ => IntegrationTokenAnswer ?? Ok(new { status = "ok", integrationAuthToken = "JWT." + IntegrationToken }));
    }

    /// <summary>The text of the integration token; the answer sends it with "JWT." in front.</summary>
    public string IntegrationToken { get; set; } = DefaultIntegrationToken;

    /// <summary>What "/get-auth-token" answers instead of {"status":"ok","authToken": Token}; null for that.</summary>
    public FakeAnswer? AuthTokenAnswer { get; set; }

    /// <summary>What "/get-integration-auth-token" answers, after its bearer check, instead of the integration token; null for that.</summary>
    public FakeAnswer? IntegrationTokenAnswer { get; set; }

    /// <summary>The loopback server underneath.</summary>
    public FakeStudioBackend Server { get; }

    /// <summary>"http://127.0.0.1:port", without a final slash.</summary>
    public string BaseUrl => Server.BaseUrl;

    /// <summary>The token of the "Authorization" bearer header the gateway accepts.</summary>
    public string Token { get; set; } = DefaultToken;

    /// <summary>Every request received so far, oldest first, refused ones included.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    public static FakeSuiteGateway Start() => new();

    /// <summary>A success of the gateway: the object as JSON, status 200.</summary>
    public static FakeAnswer Ok(object body) => FakeAnswer.Json(body, 200);

    /// <summary>A refusal of the gateway: {"errorMessage": message} with the status.</summary>
    public static FakeAnswer Error(string message, int status) => FakeAnswer.Json(new JsonObject { ["errorMessage"] = message }.ToJsonString(), status);

    /// <summary>Answers one method on the path behind the bearer and content-type checks (or only the content-type check).</summary>
    public void On(string method, string path, Func<FakeRequest, FakeAnswer> responder, bool requireBearer = true) =>
        Server.On(method, path, request => Check(request, requireBearer) ?? responder(request));

    public void On(string method, string path, FakeAnswer answer, bool requireBearer = true) => On(method, path, _ => answer, requireBearer);

    public void Dispose() => Server.Dispose();

    private FakeAnswer? Check(FakeRequest request, bool requireBearer)
    {
        if (requireBearer && (!request.Headers.TryGetValue("Authorization", out var authorization) || authorization != "Bearer " + Token))
        {
            return Error("Unauthorized", 401);
        }

        if (request.BodyBytes.Length > 0
            && (!request.Headers.TryGetValue("Content-Type", out var contentType) || !contentType.StartsWith(JsonContentType, StringComparison.OrdinalIgnoreCase)))
        {
            return Error("Unsupported Media Type", 415);
        }

        return null;
    }
}
