/*
 * Sends GET and POST calls for REST services built on this base and turns each HTTP answer into a
 * typed record or an error record. A subclass must set httpAdapter before the first call, then use
 * DoHttpAdapterGET or DoHttpAdapterPOST with its two handlers. Both pass the answer to Answer,
 * which sorts out transport errors, reads the JSON, checks the digest through
 * ValidateApiSuccessResponse and calls one handler.
 */
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Logging;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>The older base of studio REST adapters, kept for services written against it.</summary>
[Obsolete("Use AbstractApiAdapter.")]
public abstract class AbstractRestAdapter
{
    protected readonly Logger logger;
    protected readonly Dictionary<Environment, string> environmentUrlMap;
    protected readonly string? sharedS;
    protected readonly bool disableResponseValidationForAdapterFlag;
    /// <summary>
    /// Null until a subclass sets it; Http() throws while it is null.
    /// </summary>
    protected IHttpAdapter? httpAdapter;
    protected string? serviceModuleName;
    protected string? sdkVersion;

    protected AbstractRestAdapter(IReadOnlyDictionary<Environment, string>? environmentUrlMap, string? sharedS, bool disableResponseValidationForAdapterFlag = false)
    {
        logger = Logger.Factory.Create(GetType());
        // Copied, so later changes to the caller's map have no effect here. A null map becomes an
        // empty one, which makes GetApiUrl return null instead of failing.
        this.environmentUrlMap = environmentUrlMap == null ? new Dictionary<Environment, string>() : new Dictionary<Environment, string>(environmentUrlMap);
        this.sharedS = sharedS;
        this.disableResponseValidationForAdapterFlag = disableResponseValidationForAdapterFlag;
        if (disableResponseValidationForAdapterFlag)
        {
            logger.Error(AbstractApiAdapter.ValidationDisabledMessage);
        }
    }

    /// <summary>The base URL of the running environment, or none.</summary>
    public string? GetApiUrl() => environmentUrlMap.TryGetValue(ApplicationInfo.Environment, out var url) ? url : null;

    /// <summary>Base URL plus path, or none for an empty path.</summary>
    public string? GetApiMethodEndpointUrl(string? methodEndpoint) => string.IsNullOrEmpty(methodEndpoint) ? null : GetApiUrl() + methodEndpoint;

    /// <summary>
    /// Either flag alone gives true without looking at the record. Otherwise a null record, a
    /// missing status or header, or a digest that differs gives false.
    /// </summary>
    protected bool ValidateApiSuccessResponse(RestBaseResponse? successResponse, string? sharedSecret, bool skipValidation)
    {
        if (disableResponseValidationForAdapterFlag || skipValidation)
        {
            logger.Warn("One of the disable validation flag is SET so skipping response validation... [disableResponseValidationForAdapterFlag:{0}, skipValidation:{1}]",
                disableResponseValidationForAdapterFlag, skipValidation);
            return true;
        }

        return RestAdapterHelper.ValidateApiResponse(successResponse, sharedSecret);
    }

    /// <summary>
    /// The path goes to the HTTP adapter as given; the base URL is not added here, so callers pass
    /// a finished URL, such as one from GetApiMethodEndpointUrl.
    /// </summary>
    protected void DoHttpAdapterGET<TResponse>(string endpointUrlPath, RestConsts.InternalApiSuccessHandler<TResponse> successResponseHandler,
        RestConsts.InternalApiErrorHandler errorResponseHandler, bool skipValidation = false)
        where TResponse : RestBaseResponse
    {
        try
        {
            Http().Get(endpointUrlPath, response => Answer(response, successResponseHandler, errorResponseHandler, skipValidation));
        }
        catch (Exception e)
        {
            // Reached for whatever is thrown before Get returns, including a missing HTTP adapter,
            // so the caller hears of it through its error handler.
            var text = "Exception: " + e.Message;
            errorResponseHandler(RestUtils.CreateGenericResponseParseError(text), text);
        }
    }

    protected void DoHttpAdapterPOST<TRequest, TResponse>(TRequest request, string endpointUrlPath, RestConsts.InternalApiSuccessHandler<TResponse> successResponseHandler,
        RestConsts.InternalApiErrorHandler errorResponseHandler, bool skipValidation = false)
        where TRequest : RestBaseRequest
        where TResponse : RestBaseResponse
    {
        // The null check and the serialization stand outside the try, so their exceptions reach
        // the caller and not the error handler.
        ArgumentNullException.ThrowIfNull(request);
        // Replaces any platform the request already had, and must come before Write so that the
        // body carries it.
        request.platform = EnumUtils.ToString(DeviceInfo.PlatformForRestRequests, true);
        var body = JsonExtensions.Write(request);
        try
        {
            Http().Post(endpointUrlPath, body, response => Answer(response, successResponseHandler, errorResponseHandler, skipValidation));
        }
        catch (Exception e)
        {
            var text = "Exception: " + e.Message;
            errorResponseHandler(RestUtils.CreateGenericResponseParseError(text), text);
        }
    }

    private void Answer<TResponse>(ResponseData response, RestConsts.InternalApiSuccessHandler<TResponse> success, RestConsts.InternalApiErrorHandler error, bool skipValidation)
        where TResponse : RestBaseResponse
    {
        var body = response.Body;
        if (response.ErrorType != HttpError.None)
        {
            // With an empty body and the message "timeout", the record has code 10000 and the text
            // "timeout"; a JSON error body keeps its own code.
            var record = RestUtils.ParseErrorResponse(response.ErrorMessage, response.ErrorType, body) ?? RestUtils.CreateGenericResponseParseError(response.ErrorMessage);
            error(record, body);
            return;
        }

        var parsed = JsonExtensions.Deserialize<TResponse>(body);
        if (parsed != null)
        {
            // The field is ignored by JSON, so it has to be filled by hand.
            parsed.rawResponse = body;
        }

        if (parsed == null || !ValidateApiSuccessResponse(parsed, sharedS, skipValidation))
        {
            error(RestUtils.CreateGenericResponseParseError(response.ErrorMessage), body);
            return;
        }

        // The base Validate rejects an empty status, so a record relying on it gets here without
        // one only when validation was skipped.
        if (string.IsNullOrEmpty(parsed.status))
        {
            parsed.status = RestConsts.PayloadKeyResponseStatusSuccess;
        }

        success(parsed, body);
    }

    /// <summary>
    /// Called inside the senders' try blocks, so this exception ends up as error handler text.
    /// </summary>
    private IHttpAdapter Http() => httpAdapter ?? throw new InvalidOperationException(GetType().Name + " has no HTTP adapter: its constructor must set one.");
}
