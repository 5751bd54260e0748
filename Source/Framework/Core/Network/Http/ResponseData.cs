namespace Velmora.Framework.Core.Network.Http;

/// <summary>The answer of one request, handed to its callback; the callback's owner keeps it.</summary>
public sealed class ResponseData
{
    /// <summary>The body decoded as text ("" on a binary-only success or when nothing arrived).</summary>
    public string Body { get; set; } = string.Empty;

    /// <summary>The body as received.</summary>
    public byte[]? RawBody { get; set; }

    /// <summary>Response headers (names compared without case), or absent when they were not asked for.</summary>
    public Dictionary<string, string>? Headers { get; set; }

    /// <summary>HTTP status code; 0 when none was received.</summary>
    public long StatusCode { get; set; }

    public HttpError ErrorType { get; set; }

    /// <summary>The transport's error text; absent on success.</summary>
    public string? ErrorMessage { get; set; }

    /// <summary>The answer of a request that ran out of time in the older-request adapter.</summary>
    public static ResponseData TimeoutResponse() => new()
    {
        Body = "Timeout",
        RawBody = null,
        Headers = null,
        StatusCode = 0,
        ErrorType = HttpError.Timeout,
        ErrorMessage = "Timeout",
    };
}
