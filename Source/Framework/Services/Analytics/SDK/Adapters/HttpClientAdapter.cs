/*
 * Posts one analytics record as UTF-8 JSON to the address the config gives for it, and reports the
 * outcome through one of two callbacks carrying the caller's uid. Both public send methods start
 * the same asynchronous method and discard its task, so the callbacks are the caller's only
 * result. All uploads share one static client. Failures are logged with the collector's address
 * scrubbed from exception texts, and nothing is retried here.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>Uploads one record through an HTTP client; the upload of the SQLite buffer kind, which runs off the main thread.</summary>
/// <remarks>The callbacks run on the client's completion thread, not on the main thread.</remarks>
public sealed class HttpClientAdapter : IHttpAdapter
{
    private static readonly Logger _logger = Logger.Factory.Create(typeof(HttpClientAdapter));

    /// <summary>
    /// Shared so that connections are pooled across uploads; replacing each after two minutes lets
    /// a changed DNS entry take effect.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), UseCookies = false })
    {
        // Covers the body too, since SendAsync by default completes only once the content is
        // buffered.
        Timeout = TimeSpan.FromSeconds(HttpAdapter.RequestTimeoutSeconds),
    };

    /// <summary>Meant to run when the process starts, so the client sets itself up early; logs its user-agent text.</summary>
    public static void OnProcessStart() => _logger.Debug(Client.DefaultRequestHeaders.UserAgent.ToString());

    public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
        _ = SendAsync(config, record, onSuccess, onFailure, uid);

    public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
        _ = SendAsync(config, record, onSuccess, onFailure, uid);

    /// <summary>
    /// Runs on the caller's thread up to the first incomplete await, so the record is serialised
    /// before the send method returns.
    /// </summary>
    private static async Task SendAsync(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
    {
        HttpResponseMessage? response = null;
        string body;
        // Declared outside the try so the catch blocks can scrub it; still null if the endpoint
        // lookup throws.
        string? url = null;
        try
        {
            url = config.GetEventEndPoint(record);
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Headers.ConnectionClose = false;
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(record.ToJson()));
            try
            {
                response = await Client.SendAsync(request).ConfigureAwait(false);
                body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // No cancellation token is passed, so a cancelled task means the client's timeout:
                // a collector silent for 30 seconds gives "TimedOut", a refused connection
                // "Error".
                var state = e is TaskCanceledException ? "TimedOut" : "Error";
                if (string.IsNullOrEmpty(e.Message))
                {
                    _logger.Warn("There was an error while sending event. State: {0}, No additional information.", state);
                }
                else
                {
                    // The transport names the collector's address ("Connection refused (host:port)"); the log does not.
                    _logger.Warn("There was an error while sending event. State: {0}, Message: {1}", state, CollectorAddress.Scrub(e.Message, url),
                        CollectorAddress.Scrub(e, url));
                }

                onFailure?.Invoke(uid);
                return;
            }
        }
        catch (Exception e)
        {
            // Reached by failures outside the transport, such as serialisation or a null URL,
            // which the client rejects with InvalidOperationException.
            _logger.Error("An error occurred while sending an analytics request to the server: " + CollectorAddress.Scrub(e.Message, url), CollectorAddress.Scrub(e, url));
            onFailure?.Invoke(uid);
            return;
        }

        using (response)
        {
            // Both conditions must hold: status 200 with body "OK" still counts as a failure,
            // because the comparison is exact.
            if (response.IsSuccessStatusCode && body == "ok")
            {
                onSuccess?.Invoke(uid);
                return;
            }

            _logger.Warn("There was an error while sending event, event will be buffered in local storage. Details: {0} Code: {1}",
                body, ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            onFailure?.Invoke(uid);
        }
    }
}
