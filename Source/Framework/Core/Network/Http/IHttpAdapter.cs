namespace Velmora.Framework.Core.Network.Http;

/// <summary>The HTTP seam of every back-end client: each call returns at once and its callback runs later, once, on the main thread.</summary>
public interface IHttpAdapter
{
    void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    /// <summary>POST of the text's UTF-8 bytes; an absent or empty text sends no content.</summary>
    void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);

    /// <summary>PUT of the text's UTF-8 bytes; an absent or empty text sends no content.</summary>
    void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null);
}
