using System.Collections.Concurrent;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The account-transfer back end on 127.0.0.1 with an ephemeral port: POST "/authenticate" issues a signed-looking
/// bearer token with an "exp", POST "/get-transfers-for-user" lists <see cref="Pending"/> and POST
/// "/complete-for-user" answers them as "COMPLETED" and empties the list; both transfer answers carry the "header"
/// digest of their timestamp, ids and statuses and <see cref="SharedSecret"/>.
/// </summary>
/// <remarks>
/// A transfer call is answered only when its "Authorization" is "Bearer " + a token this back end issued; otherwise
/// 401 with a studio error body, and the call is kept in <see cref="Refused"/>. Started, it is the deployment's
/// account-transfer host for every environment, with its test secret (the TUMBRA_PUBLISHER_MIGRATION_* variables,
/// cleared on dispose). The properties are read at each request, so a test may change them between calls.
/// </remarks>
public sealed class FakeAccountTransferBackend : IDisposable
{
    /// <summary>64 letters and digits, the form of the deployment's secret; a test value only.</summary>
    public const string DefaultSharedSecret = "FakeAccountTransferSecretOnlyForTests0123456789abcdefghijklmnopq";

    /// <summary>The "exp" of issued tokens unless set: 2100-01-01 00:00:00 UTC.</summary>
    public const long DefaultTokenExp = 4_102_444_800;

    private readonly ConcurrentQueue<string> issued = new();
    private readonly ConcurrentQueue<FakeRequest> refused = new();
    private readonly object gate = new();
    private List<Transfer> pending = [];

    private FakeAccountTransferBackend(string sharedSecret)
    {
        Server = FakeStudioBackend.Start(sharedSecret);
        Server.On("POST", "/authenticate", _ => AuthenticateAnswer ?? IssueToken());
        Server.On("POST", "/get-transfers-for-user", r => Authorized(r, () => TransferAnswer(Pending)));
        Server.On("POST", "/complete-for-user", r => Authorized(r, Complete));
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.ProductionBaseUrlVariable, BaseUrl);
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.SandboxBaseUrlVariable, BaseUrl);
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.SharedSecretVariable, sharedSecret);
    }

    /// <summary>The loopback server underneath; <c>Server.On</c> replaces a route.</summary>
    public FakeStudioBackend Server { get; }

    public string BaseUrl => Server.BaseUrl;

    public string SharedSecret => Server.SharedSecret;

    /// <summary>The "responseTimestamp" of every answer.</summary>
    public long ResponseTimestamp { get; set; } = 1_700_000_000;

    /// <summary>The "exp" of the tokens it makes.</summary>
    public long TokenExp { get; set; } = DefaultTokenExp;

    /// <summary>The exact token text the next authentications hand out, well formed or not; none makes a fresh token each time.</summary>
    public string? TokenText { get; set; }

    /// <summary>The "status" of an authenticate answer ("" is a status the client turns into "ok").</summary>
    public string? AuthenticateStatus { get; set; } = "ok";

    /// <summary>Replaces the authenticate answer while set (a token-less body, garbage, a server error).</summary>
    public FakeAnswer? AuthenticateAnswer { get; set; }

    /// <summary>Replaces the answer of both transfer routes while set, after the bearer check.</summary>
    public FakeAnswer? TransfersAnswer { get; set; }

    /// <summary>The transfers "/get-transfers-for-user" lists.</summary>
    public List<Transfer> Pending
    {
        get
        {
            lock (gate)
            {
                return [.. pending];
            }
        }

        set
        {
            lock (gate)
            {
                pending = [.. value];
            }
        }
    }

    /// <summary>Every token issued, oldest first.</summary>
    public IReadOnlyList<string> IssuedTokens => issued.ToArray();

    /// <summary>Transfer calls refused for their bearer token.</summary>
    public IReadOnlyList<FakeRequest> Refused => refused.ToArray();

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    public static FakeAccountTransferBackend Start(string sharedSecret = DefaultSharedSecret) => new(sharedSecret);

    /// <summary>A token of three base64url parts (no fill characters): a header, a payload holding the JSON given, a signature.</summary>
    public static string MakeToken(string payloadJson) =>
        Base64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}") + "." + Base64Url(payloadJson) + "." + Base64Url("signature-" + Guid.NewGuid().ToString("N"));

    /// <summary>A token whose payload names the subject and audience and expires at <paramref name="exp"/>.</summary>
    public static string MakeToken(long exp) => MakeToken("{\"sub\":\"player\",\"aud\":[\"migration\"],\"exp\":" + exp + "}");

    /// <summary>Base64url of the UTF-8 of the text, without fill characters.</summary>
    public static string Base64Url(string text) => Base64Url(Encoding.UTF8.GetBytes(text));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A signed transfer answer of the back end for these transfers.</summary>
    public FakeAnswer TransferAnswer(IReadOnlyList<Transfer?>? transfers, string? status = "ok")
    {
        var body = new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = status };
        var pieces = new List<object?> { ResponseTimestamp };
        if (transfers != null)
        {
            var list = new JsonArray();
            foreach (var transfer in transfers)
            {
                list.Add(transfer == null ? null : new JsonObject { ["oldSIWAId"] = transfer.OldId, ["newSIWAId"] = transfer.NewId, ["status"] = transfer.Status });
                pieces.Add(transfer?.OldId);
                pieces.Add(transfer?.NewId);
                pieces.Add(transfer?.Status);
            }

            body["transfers"] = list;
        }

        body["header"] = Server.Digest(pieces.ToArray());
        return FakeAnswer.Json(body.ToJsonString());
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.ProductionBaseUrlVariable, null);
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.SandboxBaseUrlVariable, null);
        Environment.SetEnvironmentVariable(PublisherMigrationDeploymentSettings.SharedSecretVariable, null);
        Server.Dispose();
    }

    private FakeAnswer IssueToken()
    {
        var token = TokenText ?? MakeToken(TokenExp);
        issued.Enqueue(token);
        var body = new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = AuthenticateStatus, ["token"] = token, ["header"] = string.Empty };
        return FakeAnswer.Json(body.ToJsonString());
    }

    private FakeAnswer Authorized(FakeRequest request, Func<FakeAnswer> answer)
    {
        var sent = request.Headers.TryGetValue("Authorization", out var value) ? value : null;
        if (sent == null || !issued.Any(t => "Bearer " + t == sent))
        {
            refused.Enqueue(request);
            return FakeAnswer.Error(10006, "The bearer token is missing or unknown", 401);
        }

        return TransfersAnswer ?? answer();
    }

    private FakeAnswer Complete()
    {
        List<Transfer> done;
        lock (gate)
        {
            done = pending.Select(t => t with { Status = "COMPLETED" }).ToList();
            pending = [];
        }

        return TransferAnswer(done);
    }

    /// <summary>One transfer as the back end keeps it; any part may be absent.</summary>
    public sealed record Transfer(string? OldId, string? NewId, string? Status);
}
