namespace Velmora.Framework.Core.Network.Http;

/// <summary>One request as the adapter base built it, owned by the routine that runs it.</summary>
public sealed class RequestData
{
    public HttpRequestMethod Method { get; set; }

    /// <summary>Full URL, query included.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Payload of POST and PUT; absent sends no content.</summary>
    public byte[]? Body { get; set; }

    public IReadOnlyDictionary<string, string>? Headers { get; set; }

    public HttpResponseHandler? Callback { get; set; }

    /// <summary>A success carries no body text, only the bytes.</summary>
    public bool BinaryResponseOnly { get; set; }

    /// <summary>The answer carries no header map.</summary>
    public bool IgnoreResponseHeaders { get; set; }

    /// <summary>This request's time-out in seconds.</summary>
    public float Timeout { get; set; }
}
