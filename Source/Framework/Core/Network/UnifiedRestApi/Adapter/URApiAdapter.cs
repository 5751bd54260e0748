using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Velmora.Framework.Core.Network.UnifiedRestApi.Utils;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;

/// <summary>The process-wide sender of the unified client: URL, headers, HTTP, acceptance, typed response, in-memory cache.</summary>
/// <remarks>
/// Main thread only, no locks. Each call returns at once and tells exactly one handler: later, from the HTTP
/// adapter's routine, or inside the call when it fails before sending or is answered from the cache. Failures of the
/// call never raise; misuse does (a header map already holding "Authorization" or "Content-Type"). A header name or
/// value with a line break (from a marked member or a token) fails the call instead of being sent.
/// The cache is keyed by response type, method, final URL, body and token, so two calls share an answer only when
/// they would have sent the same request. Without <see cref="URRequestOptionsFlags.ForcedCache"/> only an answer
/// that was accepted, read and validated is kept; with it, every answer without a transport error is kept, as that
/// flag asks. Entries live until <see cref="FlushInMemoryCache"/>.
/// </remarks>
public class URApiAdapter : IURApiAdapter
{
    public const string RequestNotValidatedMessage = "Request cannot be validated.";
    public const string UrlInjectionFailedMessage = "URL variable injection has failed. No need to make a request at this point.";
    public const string InvalidUrlMessage = "Invalid URL. Cannot make a request.";
    public const string InvalidHeaderMessage = "Invalid header. Cannot make a request.";
    public const string DeserializationFailedMessage = "Response could not be deserialized.";
    public const string ResponseNotValidatedMessage = "Response could not be validated: ";
    public const string AuthorizationHeader = "Authorization";
    public const string ContentTypeHeader = "Content-Type";

    private static URApiAdapter? instance;

    private readonly IURWebRequestHttpAdapter _httpAdapter;
    private readonly Dictionary<CacheKey, ResponseData> _cachedResponse = new();
    private readonly Logger _logger = Logger.Factory.Create(typeof(URApiAdapter));

    /// <summary>Without an HTTP adapter, its own over a new routine controller with the client's 30-second time-out.</summary>
    protected URApiAdapter(IURWebRequestHttpAdapter? httpAdapter = null)
    {
        _httpAdapter = httpAdapter ?? new URWebRequestHttpAdapter(new RoutineController(), URCommonConsts.HttpTimeout);
    }

    /// <summary>The shared adapter, made on first use.</summary>
    public static URApiAdapter Shared => instance ??= new URApiAdapter();

    /// <summary>How many answers the cache holds.</summary>
    internal int CachedResponseCount => _cachedResponse.Count;

    public void Get<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new() =>
        SendRequest(URRequestType.Get, request, successResponseHandler, errorResponseHandler);

    public void Post<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new() =>
        SendRequest(URRequestType.Post, request, successResponseHandler, errorResponseHandler);

    public void Put<TReq, TRes>(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? successResponseHandler, URApiHandlers.OnError<TReq>? errorResponseHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new() =>
        SendRequest(URRequestType.Put, request, successResponseHandler, errorResponseHandler);

    public void FlushInMemoryCache() => _cachedResponse.Clear();

    public void LogInfo(string message) => _logger.Info(message);

    public void LogInfo(string message, params object?[] parameters) => _logger.Info(message, parameters);

    /// <summary>Forgets the shared adapter, so the next test makes a fresh one.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => instance = null;

    private static string Digest(byte[]? data) => Convert.ToHexString(SHA256.HashData(data ?? Array.Empty<byte>()));

    /// <summary>Adds a header the adapter owns; one the markers already set (in any case) is a misuse of the request type.</summary>
    private static void AddOwnHeader(Dictionary<string, string> headers, string name, string value)
    {
        if (headers.Keys.Any(key => string.Equals(key, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException("The request's header map already holds \"" + name + "\"; the adapter sets it.", nameof(headers));
        }

        headers.Add(name, value);
    }

    private static void DeliverGenericError<TReq>(URApiHandlers.OnError<TReq>? handler, TReq request, string text, long? statusCode)
        where TReq : URBaseRequest =>
        handler?.Invoke(URApiUtils.CreateGenericResponseParseError(request), text, statusCode);

    private static void DeliverError<TReq>(URApiHandlers.OnError<TReq>? handler, TReq request, ResponseData responseData)
        where TReq : URBaseRequest
    {
        var record = URApiUtils.ParseErrorResponse(request, responseData.ErrorType, responseData.ErrorMessage)
            ?? URApiUtils.CreateGenericResponseParseError(request);
        handler?.Invoke(record, responseData.Body, responseData.StatusCode);
    }

    private static bool HasControlCharacter(string? text) => text != null && text.Any(c => char.IsControl(c) && c != '\t');

    private static bool IsHttpUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private void SendRequest<TReq, TRes>(URRequestType requestType, TReq request, URApiHandlers.OnSuccess<TReq, TRes>? success, URApiHandlers.OnError<TReq>? error)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new()
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.Validate())
        {
            DeliverGenericError(error, request, RequestNotValidatedMessage, null);
            return;
        }

        string? url;
        try
        {
            url = URApiUtils.InjectParametersToUrl(request, request.Url);
            if (url == null)
            {
                DeliverGenericError(error, request, UrlInjectionFailedMessage, null);
                return;
            }

            if (!IsHttpUrl(url))
            {
                throw new UriFormatException("The finished URL is not an absolute http or https URL.");
            }
        }
        catch (UriFormatException e)
        {
            _logger.Error("The URL of {0} cannot be used: {1}", request.GetType().FullName, e.Message);
            DeliverGenericError(error, request, InvalidUrlMessage, null);
            return;
        }

        var call = new Call<TReq, TRes>(request, success, error, (request.Options & URRequestOptionsFlags.CacheInMemory) != 0,
            (request.Options & URRequestOptionsFlags.ForcedCache) != 0);
        if (call.IsCached)
        {
            call.Key = new CacheKey(typeof(TRes), requestType, url, Digest(request.Body),
                request.Token == null ? null : Digest(Encoding.UTF8.GetBytes(request.Token.GetAuthorizationHeaderValue())));
            if (_cachedResponse.TryGetValue(call.Key, out var cached))
            {
                HandleResponse(call, cached);
                return;
            }
        }

        var headers = request.Headers ??= new Dictionary<string, string>();
        URApiUtils.SetHeaderParameters(request, headers);
        if (request.Token != null)
        {
            AddOwnHeader(headers, AuthorizationHeader, request.Token.GetAuthorizationHeaderValue());
        }

        if (!string.IsNullOrEmpty(request.ContentType))
        {
            AddOwnHeader(headers, ContentTypeHeader, request.ContentType);
        }

        // A line break in a name or value would end the header and start another on the wire: such a call is not sent.
        var broken = headers.FirstOrDefault(header => HasControlCharacter(header.Key) || HasControlCharacter(header.Value)).Key;
        if (broken != null)
        {
            _logger.Error("The header '{0}' of {1} holds a line break or another control character; the call is not sent.",
                new string(broken.Select(c => char.IsControl(c) ? '?' : c).ToArray()), request.GetType().FullName);
            DeliverGenericError(error, request, InvalidHeaderMessage, null);
            return;
        }

        var includeHeaders = (request.Options & URRequestOptionsFlags.IncludeHeadersInResponse) != 0;
        switch (requestType)
        {
            case URRequestType.Get:
                _httpAdapter.Get(url, r => HandleResponse(call, r), false, includeHeaders, headers, request.Timeout);
                break;
            case URRequestType.Post:
                _httpAdapter.Post(url, request.Body, r => HandleResponse(call, r), includeHeaders, headers, request.Timeout);
                break;
            case URRequestType.Put:
                _httpAdapter.Put(url, request.Body, r => HandleResponse(call, r), includeHeaders, headers, request.Timeout);
                break;
            default:
                throw new NotImplementedException(string.Format(CultureInfo.InvariantCulture, "Request type is not implemented yet: {0}", requestType));
        }
    }

    /// <summary>Turns one answer, fresh or cached, into exactly one handler call.</summary>
    private void HandleResponse<TReq, TRes>(Call<TReq, TRes> call, ResponseData responseData)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new()
    {
        var request = call.Request;
        if (responseData.ErrorType != HttpError.None)
        {
            DeliverError(call.Error, request, responseData);
            return;
        }

        if (!request.AcceptResponse(responseData))
        {
            if (call.IsCached && call.IsForcedCache)
            {
                _cachedResponse[call.Key] = responseData;
            }

            DeliverError(call.Error, request, responseData);
            return;
        }

        if (call.IsCached && call.IsForcedCache)
        {
            _cachedResponse[call.Key] = responseData;
        }

        var response = new TRes { StatusCode = responseData.StatusCode, Headers = responseData.Headers };
        if (!response.PopulateFromJson(responseData.Body))
        {
            DeliverGenericError(call.Error, request, DeserializationFailedMessage, responseData.StatusCode);
            return;
        }

        if (!response.Validate(out var errorMessage))
        {
            DeliverGenericError(call.Error, request, ResponseNotValidatedMessage + errorMessage, responseData.StatusCode);
            return;
        }

        response.SetRequest(request);
        response.SetRawResponse(responseData.RawBody);
        if (!response.Validate())
        {
            DeliverGenericError(call.Error, request, responseData.Body, response.ResponseCode);
            return;
        }

        if (call.IsCached && !call.IsForcedCache)
        {
            _cachedResponse[call.Key] = responseData;
        }

        call.Success?.Invoke(response, responseData.Body);
    }

    /// <summary>What the adapter needs of a call until its handler has run.</summary>
    private sealed class Call<TReq, TRes>
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq>, new()
    {
        public Call(TReq request, URApiHandlers.OnSuccess<TReq, TRes>? success, URApiHandlers.OnError<TReq>? error, bool isCached, bool isForcedCache)
        {
            Request = request;
            Success = success;
            Error = error;
            IsCached = isCached;
            IsForcedCache = isForcedCache;
        }

        public TReq Request { get; }

        public URApiHandlers.OnSuccess<TReq, TRes>? Success { get; }

        public URApiHandlers.OnError<TReq>? Error { get; }

        public bool IsCached { get; }

        public bool IsForcedCache { get; }

        public CacheKey Key { get; set; }
    }

    /// <summary>Everything that makes two calls the same call; the body and the token only as digests.</summary>
    private readonly record struct CacheKey(Type ResponseType, URRequestType Method, string Url, string BodyDigest, string? TokenDigest);
}
