using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>What a fake back end answers to one request: a status, a body, headers, a delay, or a dropped connection.</summary>
/// <remarks>Answers are immutable; the modifiers return a new answer.</remarks>
public sealed class FakeAnswer
{
    /// <summary>An HTML page, as a proxy or a misconfigured server sends instead of JSON.</summary>
    public const string HtmlPage = "<!DOCTYPE html><html><head><title>502 Bad Gateway</title></head><body><h1>Bad Gateway</h1></body></html>";

    private FakeAnswer(int status, byte[] body, string? contentType, IReadOnlyList<KeyValuePair<string, string>> headers, TimeSpan delay, bool closeConnection)
    {
        StatusCode = status;
        Body = body;
        ContentType = contentType;
        Headers = headers;
        Delay = delay;
        CloseConnection = closeConnection;
    }

    public int StatusCode { get; }

    public byte[] Body { get; }

    public string? ContentType { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>How long the server waits before it answers (or drops the connection).</summary>
    public TimeSpan Delay { get; }

    /// <summary>The server drops the connection without an answer.</summary>
    public bool CloseConnection { get; }

    /// <summary>The JSON text as it is (for example "null", or a body with a wrong header).</summary>
    public static FakeAnswer Json(string json, int status = 200) => Bytes(status, Encoding.UTF8.GetBytes(json), "application/json; charset=utf-8");

    /// <summary>The object written as JSON with its member names as they are.</summary>
    public static FakeAnswer Json(object body, int status = 200) => Json(JsonSerializer.Serialize(body), status);

    /// <summary>A studio error body: status "error", the code, the message and the detail.</summary>
    public static FakeAnswer Error(int errorCode, string errorMessage, int httpStatus = 400, string? additionalPayload = null, long responseTimestamp = 0)
    {
        var body = new JsonObject
        {
            ["responseTimestamp"] = responseTimestamp,
            ["status"] = "error",
            ["errorCode"] = errorCode,
            ["errorMessage"] = errorMessage,
            ["additionalPayload"] = additionalPayload,
        };
        return Json(body.ToJsonString(), httpStatus);
    }

    /// <summary>A plain text body.</summary>
    public static FakeAnswer Text(string body, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Bytes(status, Encoding.UTF8.GetBytes(body), contentType);

    /// <summary>An HTML page with the given status.</summary>
    public static FakeAnswer Html(int status = 502) => Text(HtmlPage, status, "text/html; charset=utf-8");

    /// <summary>A status with an empty body.</summary>
    public static FakeAnswer Status(int status) => Bytes(status, Array.Empty<byte>(), null);

    /// <summary>Bytes that are neither JSON nor text, claimed to be JSON.</summary>
    public static FakeAnswer Garbage(int status = 200) =>
        Bytes(status, [0x00, 0xFF, 0xFE, 0x7B, 0x22, 0x5C, 0x00, 0x80, 0x3C, 0x3E, 0x7D], "application/json");

    /// <summary>Any bytes with any content type.</summary>
    public static FakeAnswer Bytes(int status, byte[] body, string? contentType) =>
        new(status, body, contentType, Array.Empty<KeyValuePair<string, string>>(), TimeSpan.Zero, false);

    /// <summary>The connection is dropped without an answer.</summary>
    public static FakeAnswer Drop() => new(0, Array.Empty<byte>(), null, Array.Empty<KeyValuePair<string, string>>(), TimeSpan.Zero, true);

    /// <summary>The same answer, given only after the delay (a stopped server or a client that gave up ends the wait).</summary>
    public FakeAnswer After(TimeSpan delay) => new(StatusCode, Body, ContentType, Headers, delay, CloseConnection);

    /// <summary>The same answer with one more response header.</summary>
    public FakeAnswer WithHeader(string name, string value) =>
        new(StatusCode, Body, ContentType, Headers.Append(new KeyValuePair<string, string>(name, value)).ToArray(), Delay, CloseConnection);
}
