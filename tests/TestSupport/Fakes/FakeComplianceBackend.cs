using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The compliance back end on 127.0.0.1 with an ephemeral port: the 14 paths under "/v2", each checking the
/// request's "header" with the shared secret and answering a signed record of the path's kind, unless the test
/// tells a path to break its answer.
/// </summary>
/// <remarks>
/// Digests are computed here on their own (MD5 hex of the pieces each followed by "-", then the secret, its UTF-8 in
/// Base64), so a test against this server checks the client's rule, not a copy of it. A request whose "header" is
/// not the digest of its fields is answered 400 with error 10006 and recorded in <see cref="Refused"/>.
/// Started with <c>deploy</c> true it is the deployment's compliance base URL (the environment variable) until it is
/// disposed.
/// </remarks>
public sealed class FakeComplianceBackend : IDisposable
{
    /// <summary>A test secret of 32 letters and digits, never a deployment one.</summary>
    public const string DefaultSharedSecret = "T3stC0mpl1anceS3cretF0rUn1tTests";

    /// <summary>Environment variable the client reads its base URL from.</summary>
    public const string UrlVariable = "TUMBRA_COMPLIANCE_API_URL";

    public const string VersionPath = "/v2";

    /// <summary>The paths whose answers echo the player's record in "userdata".</summary>
    public static readonly IReadOnlyList<string> UserDataPaths =
    [
        "/accept", "/consent/accept", "/consent/deny", "/ccpa/accept", "/ccpa/deny", "/ccpa/adjust/delete",
        "/personal-data/show", "/personal-data/verify-email", "/personal-data/delete", "/get-user-data", "/age-gate-data",
    ];

    private readonly ConcurrentDictionary<string, (Fault Fault, string? Key)> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> delays = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FakeRequest> refused = new();
    private readonly bool deployed;

    private FakeComplianceBackend(string sharedSecret, bool deploy)
    {
        SharedSecret = sharedSecret;
        Server = FakeStudioBackend.Start(sharedSecret);
        foreach (var path in UserDataPaths.Concat(["/get-text", "/get-language-content", "/legal/amended"]))
        {
            Server.On("POST", VersionPath + path, request => Answer(path, request));
        }

        if (deploy)
        {
            Environment.SetEnvironmentVariable(UrlVariable, BaseUrl);
            deployed = true;
        }
    }

    /// <summary>What a path can be told to answer instead of its genuine record.</summary>
    public enum Fault
    {
        None,

        /// <summary>A "header" made with another secret.</summary>
        WrongDigest,

        /// <summary>An empty "header".</summary>
        EmptyHeader,

        /// <summary>One "userdata" key left out; the "header" is the digest of what is sent.</summary>
        DropUserdataKey,

        /// <summary>An empty "status"; the "header" stays right (the status is not signed).</summary>
        EmptyStatus,

        /// <summary>Bytes that are not JSON, status 200.</summary>
        Garbage,

        /// <summary>An HTML page, status 200.</summary>
        Html,

        /// <summary>Status 200 with no body.</summary>
        EmptyBody,

        /// <summary>HTTP 500 with a studio JSON error body (code 10003).</summary>
        ServerError,
    }

    /// <summary>The loopback server underneath.</summary>
    public FakeStudioBackend Server { get; }

    /// <summary>"http://127.0.0.1:port/v2": the compliance base URL.</summary>
    public string BaseUrl => Server.BaseUrl + VersionPath;

    public string SharedSecret { get; }

    /// <summary>The "responseTimestamp" of every answer.</summary>
    public long ResponseTimestamp { get; set; } = 1700000100;

    /// <summary>The "policyAcceptedTime" of every "userdata"; null for the answer's own timestamp, "" to leave the key out.</summary>
    public string? PolicyAcceptedTime { get; set; }

    /// <summary>The "version" of the "/legal/amended" answer.</summary>
    public string LegalVersion { get; set; } = "1706486400";

    /// <summary>The address the player's record holds, answered by "/get-user-data"; null for none.</summary>
    /// <remarks>The other user-data paths echo the request's "email", as the back end does.</remarks>
    public string? StoredEmail { get; set; }

    /// <summary>The "emailIsVerified" of every "userdata".</summary>
    public bool EmailIsVerified { get; set; }

    /// <summary>The code "/personal-data/verify-email" accepts; any other is answered 400 with error 10002. Null accepts any.</summary>
    public string? VerificationCode { get; set; }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    /// <summary>Requests whose "header" was not the digest of their fields.</summary>
    public IReadOnlyList<FakeRequest> Refused => refused.ToArray();

    public static FakeComplianceBackend Start(string sharedSecret = DefaultSharedSecret, bool deploy = true) => new(sharedSecret, deploy);

    /// <summary>The request digest: application id and version, language, platform, timestamp, SDK version, user id, then the secret.</summary>
    public static string RequestDigest(string secret, JsonElement body) =>
        FakeStudioBackend.Digest(secret, Text(body, "appId"), Text(body, "appVersion"), Text(body, "language"), Text(body, "platform"),
            Text(body, "requestTimestamp"), Text(body, "sdkVersion"), Text(body, "userId"));

    /// <summary>The path (under "/v2") answers with the fault from now on; <paramref name="key"/> names the dropped "userdata" key.</summary>
    public void Break(string path, Fault fault, string? key = null) => faults[path] = (fault, key);

    /// <summary>The path answers only after the delay.</summary>
    public void Delay(string path, TimeSpan delay) => delays[path] = delay;

    public void Dispose()
    {
        if (deployed)
        {
            Environment.SetEnvironmentVariable(UrlVariable, null);
        }

        Server.Dispose();
    }

    private static string? Text(JsonElement body, string name)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var value))
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };
    }

    private FakeAnswer Answer(string path, FakeRequest request)
    {
        JsonElement body;
        try
        {
            body = request.JsonBody();
        }
        catch (JsonException)
        {
            return FakeAnswer.Error(10006, "Invalid request body", 400);
        }

        if (Text(body, "header") != RequestDigest(SharedSecret, body))
        {
            refused.Enqueue(request);
            return FakeAnswer.Error(10006, "Invalid request header", 400);
        }

        if (path == "/personal-data/verify-email" && VerificationCode != null && Text(body, "emailVerificationCode") != VerificationCode)
        {
            return FakeAnswer.Error(10002, "Invalid email verification code", 400);
        }

        var (fault, key) = faults.TryGetValue(path, out var set) ? set : (Fault.None, null);
        var answer = fault switch
        {
            Fault.Garbage => FakeAnswer.Garbage(),
            Fault.Html => FakeAnswer.Html(200),
            Fault.EmptyBody => FakeAnswer.Status(200),
            Fault.ServerError => FakeAnswer.Error(10003, "Could not create the response", 500),
            _ => FakeAnswer.Json(Record(path, body, fault, key).ToJsonString()),
        };
        return delays.TryGetValue(path, out var delay) ? answer.After(delay) : answer;
    }

    private JsonObject Record(string path, JsonElement request, Fault fault, string? droppedKey)
    {
        var record = new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = fault == Fault.EmptyStatus ? string.Empty : "ok" };
        object?[] pieces;
        if (path == "/get-text")
        {
            var textKey = Text(request, "textKey");
            var textValue = "The text of " + textKey;
            record["language"] = Text(request, "language");
            record["textKey"] = textKey;
            record["textValue"] = textValue;
            pieces = [Text(request, "language"), textKey, textValue, ResponseTimestamp];
        }
        else if (path == "/get-language-content")
        {
            var texts = new JsonObject { ["tos_title"] = "Terms of service", ["privacy_title"] = "Privacy policy" };
            record["language"] = Text(request, "language");
            record["languageText"] = texts;
            pieces = [texts.ToJsonString(), ResponseTimestamp];
        }
        else if (path == "/legal/amended")
        {
            record["version"] = LegalVersion;
            pieces = [LegalVersion];
        }
        else
        {
            var userdata = new JsonObject();
            foreach (var name in new[] { "appId", "appVersion", "language", "platform", "sdkVersion", "userId" })
            {
                userdata[name] = Text(request, name);
            }

            if (PolicyAcceptedTime != string.Empty)
            {
                userdata["policyAcceptedTime"] = PolicyAcceptedTime
                    ?? DateTimeOffset.FromUnixTimeSeconds(ResponseTimestamp).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
            }

            userdata["email"] = path == "/get-user-data" ? StoredEmail : Text(request, "email");
            userdata["emailIsVerified"] = EmailIsVerified;
            if (fault == Fault.DropUserdataKey && droppedKey != null)
            {
                userdata.Remove(droppedKey);
            }

            record["userdata"] = userdata;
            pieces = [Piece(userdata, "appId"), Piece(userdata, "appVersion"), Piece(userdata, "language"), Piece(userdata, "platform"),
                ResponseTimestamp, Piece(userdata, "sdkVersion"), Piece(userdata, "userId")];
        }

        record["header"] = fault switch
        {
            Fault.WrongDigest => FakeStudioBackend.Digest("An0therS3cretTh4tIsN0tTheRight1", pieces),
            Fault.EmptyHeader => string.Empty,
            _ => FakeStudioBackend.Digest(SharedSecret, pieces),
        };
        return record;
    }

    private static string? Piece(JsonObject userdata, string name) => userdata.TryGetPropertyValue(name, out var value) ? value?.GetValue<string>() : null;
}
