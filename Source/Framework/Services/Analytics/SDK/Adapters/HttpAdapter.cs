using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Tumbra.Engine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>Uploads one record through the engine's web request, polled once per frame by a routine on the scene adapter.</summary>
/// <remarks>
/// The body is the record's UTF-8 JSON as it stands when the upload is asked for; no header is set. Only a
/// transfer without error whose body is exactly "ok" succeeds. A request that has not finished after
/// <see cref="RequestTimeoutSeconds"/> of unscaled frame time is given up: the shared client never times out by
/// itself, and a stalled collector would otherwise hold the one-at-a-time queue for good. The callbacks run on the
/// main thread, inside the routine; when the scene object goes first, neither runs.
/// </remarks>
public sealed partial class HttpAdapter : IHttpAdapter
{
    /// <summary>Unscaled seconds an upload may take, the unified client's default.</summary>
    public const float RequestTimeoutSeconds = 30f;

    private static readonly Logger _logger = Logger.Factory.Create(typeof(HttpAdapter));

    private readonly ISceneAdapter _sceneAdapter;

    public HttpAdapter(ISceneAdapter sceneAdapter)
    {
        ArgumentNullException.ThrowIfNull(sceneAdapter);
        _sceneAdapter = sceneAdapter;
    }

    public void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
        Send(config, record, onSuccess, onFailure, uid);

    public void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid) =>
        Send(config, record, onSuccess, onFailure, uid);

    /// <summary>The code of the "STATUS" header (the HTTP status line); 0 without headers, without that header or when it does not match.</summary>
    public static long GetStatusCode(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null || !headers.TryGetValue("STATUS", out var statusLine) || statusLine == null)
        {
            return 0;
        }

        var match = StatusLine().Match(statusLine);
        return match.Success ? long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    private void Send(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(record);
        var request = new EngineWebRequest(EngineWebRequest.Post, config.GetEventEndPoint(record) ?? string.Empty, Encoding.UTF8.GetBytes(record.ToJson()));
        Routine handle;
        try
        {
            handle = _sceneAdapter.AttachRoutine(Upload(request, onSuccess, onFailure, uid));
        }
        catch (Exception e)
        {
            // The scene object is gone (the SDK is shutting down); the record stays queued.
            request.Dispose();
            _logger.Error("The upload could not be started.", e);
            onFailure?.Invoke(uid);
            return;
        }

        // A routine stopped with its scene object never reaches its end: the request is given up with it.
        handle.Finished += _ => request.Dispose();
    }

    private static IEnumerator Upload(EngineWebRequest request, Action<long> onSuccess, Action<long> onFailure, long uid)
    {
        request.Send();
        var waited = 0f;
        while (!request.IsDone)
        {
            if (waited >= RequestTimeoutSeconds)
            {
                request.Abort();
                Fail(EngineWebRequest.TimeoutErrorText, 0, onFailure, uid);
                yield break;
            }

            yield return null;
            waited += Time.UnscaledDeltaTime;
        }

        if (string.IsNullOrEmpty(request.Error) && request.DownloadedText == "ok")
        {
            onSuccess?.Invoke(uid);
            yield break;
        }

        Fail(CollectorAddress.Scrub(request.Error, request.Url), GetStatusCode(HeadersOf(request)), onFailure, uid);
    }

    private static void Fail(string? error, long code, Action<long> onFailure, long uid)
    {
        _logger.Warn("There was an error sending event, event will be buffered in local storage. Details: {0} Code: {1}", error, code);
        onFailure?.Invoke(uid);
    }

    // The engine's request carries no "STATUS" header; the status line is made from the answer's code.
    private static Dictionary<string, string>? HeadersOf(EngineWebRequest request)
    {
        if (request.ResponseHeaders == null)
        {
            return null;
        }

        var headers = new Dictionary<string, string>(request.ResponseHeaders, StringComparer.OrdinalIgnoreCase);
        if (request.ResponseCode > 0)
        {
            headers["STATUS"] = "HTTP/1.1 " + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return headers;
    }

    [GeneratedRegex(@"^HTTP/\d+\.\d+ (\d{3})", RegexOptions.CultureInvariant)]
    private static partial Regex StatusLine();
}
