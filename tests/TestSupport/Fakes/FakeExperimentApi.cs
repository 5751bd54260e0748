using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The parent company's experiment API, as a route on the parent API fake's server: POST "/optimize/v3/assignments"
/// answers the scripted assignments to a call whose user token, headers and environment are right.
/// </summary>
/// <remarks>
/// The token is checked here on its own (HMAC-SHA256 under "secret|seed" of "velmor|user|app|expiry", lower-case
/// hex, then Base64 of "signature|message"), not with the client's helpers. A call that fails a check is answered
/// 401 with an error record naming the check, and the check is kept in <see cref="Refused"/>. Every request is in
/// <see cref="Requests"/>, refused ones too.
/// </remarks>
public sealed class FakeExperimentApi
{
    public const string Path = "/optimize/v3/assignments";

    private readonly FakeParentApi parentApi;
    private readonly ConcurrentQueue<string> refused = new();
    private volatile FakeAnswer answer = Data();

    private FakeExperimentApi(FakeParentApi parentApi, string appId, string sharedSecret, string seed)
    {
        this.parentApi = parentApi;
        AppId = appId;
        SharedSecret = sharedSecret;
        Seed = seed;
        parentApi.Server.On("POST", Path, Respond);
    }

    /// <summary>The parent company's application id the calls must carry.</summary>
    public string AppId { get; }

    public string SharedSecret { get; }

    public string Seed { get; }

    /// <summary>What an accepted call is answered; {"data": []} until a test sets another.</summary>
    public FakeAnswer Answer
    {
        get => answer;
        set => answer = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Calls to the experiment path, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => parentApi.Requests.Where(r => r.Path == Path).ToArray();

    /// <summary>The checks refused calls failed, oldest first.</summary>
    public IReadOnlyList<string> Refused => refused.ToArray();

    /// <summary>Routes the experiment path on the parent API fake's server.</summary>
    public static FakeExperimentApi On(FakeParentApi parentApi, string appId, string sharedSecret, string seed)
    {
        ArgumentNullException.ThrowIfNull(parentApi);
        return new FakeExperimentApi(parentApi, appId, sharedSecret, seed);
    }

    /// <summary>An answer {"data": [assignments]}.</summary>
    public static FakeAnswer Data(params JsonObject[] assignments) =>
        FakeAnswer.Json(new JsonObject { ["data"] = new JsonArray(assignments.Select(a => (JsonNode?)a.DeepClone()).ToArray()) }.ToJsonString());

    /// <summary>One assignment; variables, error and event payload only when given.</summary>
    public static JsonObject Assignment(string? experiment, string? variant, JsonObject? variables = null, string? errorCode = null, string? errorMessage = null)
    {
        var assignment = new JsonObject { ["experiment"] = experiment, ["variant"] = variant };
        if (variables != null)
        {
            assignment["variables"] = variables.DeepClone();
        }

        if (errorCode != null || errorMessage != null)
        {
            assignment["error"] = new JsonObject { ["code"] = errorCode, ["message"] = errorMessage };
        }

        return assignment;
    }

    /// <summary>The parts of a user token: signature, user id, application id, expiry; none when it is not one.</summary>
    public static (string Signature, string UserId, string AppId, string Expiry)? Decode(string? authorization)
    {
        if (authorization == null || !authorization.StartsWith("token ", StringComparison.Ordinal))
        {
            return null;
        }

        string text;
        try
        {
            text = Encoding.UTF8.GetString(Convert.FromBase64String(authorization["token ".Length..]));
        }
        catch (FormatException)
        {
            return null;
        }

        var parts = text.Split('|');
        if (parts.Length != 5 || parts[1] != "velmor")
        {
            return null;
        }

        return (parts[0], parts[2], parts[3], parts[4]);
    }

    /// <summary>The signature of a message under "secret|seed".</summary>
    public static string Sign(string sharedSecret, string seed, string message) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedSecret + "|" + seed), Encoding.UTF8.GetBytes(message)));

    private FakeAnswer Respond(FakeRequest request)
    {
        var problem = Check(request);
        if (problem == null)
        {
            return answer;
        }

        refused.Enqueue(problem);
        return FakeAnswer.Json(new JsonObject { ["errorCode"] = 401, ["errorMessage"] = problem }.ToJsonString(), 401);
    }

    private string? Check(FakeRequest request)
    {
        request.Headers.TryGetValue("Authorization", out var authorization);
        var token = Decode(authorization);
        if (token == null)
        {
            return "no user token";
        }

        var (signature, userId, appId, expiry) = token.Value;
        if (signature != Sign(SharedSecret, Seed, "velmor|" + userId + "|" + appId + "|" + expiry))
        {
            return "wrong signature";
        }

        if (appId != AppId || !request.Headers.TryGetValue("app-id", out var header) || header != AppId)
        {
            return "wrong application";
        }

        if (!request.Headers.TryGetValue("auth-type", out var authType) || authType != "user")
        {
            return "wrong auth type";
        }

        if (!request.Headers.TryGetValue("Content-Type", out var contentType) || !contentType.StartsWith("application/json", StringComparison.Ordinal))
        {
            return "wrong content type";
        }

        try
        {
            var body = request.JsonBody();
            if (!body.TryGetProperty("environment", out var environment) || environment.GetString() != "production")
            {
                return "wrong environment";
            }

            if (!body.TryGetProperty("kxid", out var kxid) || kxid.GetString() != userId)
            {
                return "token of another user";
            }
        }
        catch (JsonException)
        {
            return "not JSON";
        }

        return null;
    }
}
