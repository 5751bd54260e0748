namespace Velmora.Framework.Core.Network.Http;

/// <summary>An HTTP seam of tasks over the system HTTP client; the tasks complete off the main thread.</summary>
public interface IHttpAdapterAsync
{
    void SetDefaultRequestHeaders(IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Get(string url);

    Task<HttpResponseMessage> Post(string url, byte[] payload, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Put(string url, byte[] payload, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Put(string url, string payload, string mediaType, IReadOnlyDictionary<string, string>? headers);

    Task<HttpResponseMessage> Send(HttpMethod method, string url, byte[]? payload, IReadOnlyDictionary<string, string>? headers);
}
