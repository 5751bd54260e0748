using System.Text;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>Base of every client of the studio's back-end services: URL, JSON body, answer record, digest check, one callback.</summary>
/// <remarks>
/// A concrete adapter gives the data to this constructor and sets <see cref="httpAdapter"/> in its own (a new
/// <see cref="EngineWebRequestHttpAdapter"/> over a new routine controller with the service's time-out). Each call
/// returns at once; exactly one of its two callbacks runs later on the main thread, or inside the call when the
/// HTTP adapter fails at once. Back-end failures never raise: only misuse does (an empty path, no URL for the
/// environment, a request the JSON writer cannot write). The shared secret and the validation text are never logged.
/// </remarks>
public abstract class AbstractApiAdapter
{
    internal const string ValidationDisabledMessage = "disableResponseValidationForAdapterFlag flag is SET so adapter will skip response validation...";
    internal const string ValidationFailedMessage = "response validation has failed";
    internal const string DeserializationFailedMessage = "Deserialization has been failed with an exception";

    protected readonly Logger logger;
    protected readonly RestAdapterData adapterData;
    protected IHttpAdapter? httpAdapter;

    protected AbstractApiAdapter(RestAdapterData adapterData)
    {
        this.adapterData = adapterData ?? throw new ArgumentNullException(nameof(adapterData));
        logger = Logger.Factory.Create(GetType());
        if (adapterData.DisableResponseValidation)
        {
            logger.Error(ValidationDisabledMessage);
        }
    }

    /// <summary>GET of base URL + path + query; the answer is read as <typeparamref name="TResponse"/>.</summary>
    public void Get<TResponse>(string path, IReadOnlyDictionary<string, string>? parameters, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation = false)
        where TResponse : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(successHandler);
        ArgumentNullException.ThrowIfNull(errorHandler);
        EnsurePathIsValid(path);
        var url = adapterData.ApiUrl + path;
        LogRequest("GET", url, string.Empty, adapterData.SdkVersion);

        var answer = new OneAnswer<TResponse>(successHandler, errorHandler);
        try
        {
            var fullUrl = url.AppendQueryParams(parameters);
            Http().Get(fullUrl, response => ProcessResponse<TResponse>(response, url, answer.Success, answer.Error, skipValidation));
        }
        catch (Exception e)
        {
            answer.Error(RestUtils.CreateGenericResponseParseError("Exception: " + e.Message));
        }
    }

    /// <summary>POST of the request record's JSON to base URL + path.</summary>
    public void Post<TRequest, TResponse>(TRequest request, string path, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation = false)
        where TRequest : class
        where TResponse : RestBaseResponse
    {
        Send(HttpRequestMethod.POST, request, path, successHandler, errorHandler, skipValidation);
    }

    /// <summary>PUT of the request record's JSON to base URL + path.</summary>
    public void Put<TRequest, TResponse>(TRequest request, string path, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation = false)
        where TRequest : class
        where TResponse : RestBaseResponse
    {
        Send(HttpRequestMethod.PUT, request, path, successHandler, errorHandler, skipValidation);
    }

    /// <summary>An absent or empty path is <c>VxException</c> 60400019.</summary>
    protected internal void EnsurePathIsValid(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.RestApiInvalidPathError, GetType());
        }
    }

    /// <summary>Turns one HTTP answer into exactly one callback.</summary>
    protected internal void ProcessResponse<TResponse>(ResponseData responseData, string apiEndpointUrl, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation)
        where TResponse : RestBaseResponse
    {
        var body = responseData.Body;
        LogResponse(apiEndpointUrl, body, responseData.ErrorType, responseData.ErrorMessage);

        RestErrorResponse? error = null;
        TResponse? record = null;
        if (responseData.ErrorType != HttpError.None)
        {
            error = RestUtils.ParseErrorResponse(responseData.ErrorMessage, responseData.ErrorType, body)
                ?? RestUtils.CreateGenericResponseParseError(responseData.ErrorMessage);
        }
        else
        {
            try
            {
                record = JsonExtensions.Deserialize<TResponse>(body);
            }
            catch (Exception e)
            {
                logger.Error("Deserialization has been failed with an exception: " + e.Message, e);
                record = null;
            }

            if (record == null)
            {
                error = RestUtils.ParseErrorResponse(DeserializationFailedMessage, HttpError.Network, body)
                    ?? RestUtils.CreateGenericResponseParseError(DeserializationFailedMessage);
            }
            else
            {
                record.rawResponse = body;
                if (ValidateApiSuccessResponse(record, skipValidation))
                {
                    if (string.IsNullOrEmpty(record.status))
                    {
                        record.status = RestConsts.PayloadKeyResponseStatusSuccess;
                    }
                }
                else
                {
                    error = RestUtils.CreateGenericResponseParseError(ValidationFailedMessage);
                }
            }
        }

        // Decided first, called last: a throwing handler cannot lead to the other one being called too.
        if (error != null)
        {
            errorHandler(error);
        }
        else
        {
            successHandler(record!);
        }
    }

    /// <summary>
    /// Accepts when validation is switched off for the adapter or the call, or when the record has a status and a
    /// header equal to Base64 of the UTF-8 of the MD5 hex of its validation text for the adapter's secret.
    /// </summary>
    protected internal bool ValidateApiSuccessResponse(RestBaseResponse? successResponse, bool skipValidation)
    {
        if (adapterData.DisableResponseValidation || skipValidation)
        {
            logger.Debug("Response validation disabled: DisableResponseValidation: " + adapterData.DisableResponseValidation + ", skipValidation: " + skipValidation);
            return true;
        }

        if (successResponse != null && successResponse.Validate() && !string.IsNullOrEmpty(successResponse.header))
        {
            return DigestMatches(successResponse, adapterData.SharedSecretKey, logger);
        }

        logger.Warn("Response validation failed ({0}-{1}-{2})",
            successResponse?.GetType().Name ?? string.Empty,
            successResponse?.Validate().ToString() ?? string.Empty,
            (!string.IsNullOrEmpty(successResponse?.header)).ToString());
        return false;
    }

    /// <summary>The digest test of a record that has a status and a header; logs the header and digests, never the secret or the validation text.</summary>
    internal static bool DigestMatches(RestBaseResponse response, string? sharedSecret, Logger logger)
    {
        if (string.IsNullOrEmpty(sharedSecret))
        {
            // Without a secret anyone could make the digest: such an answer proves nothing.
            logger.Warn("Response validation failed: no shared secret is configured for " + response.GetType().Name + ".");
            return false;
        }

        string? validationString;
        try
        {
            validationString = response.CreateValidationString(sharedSecret);
        }
        catch (Exception e)
        {
            logger.Warn("Response validation failed: the validation text of " + response.GetType().Name + " could not be made.", e);
            return false;
        }

        if (string.IsNullOrEmpty(validationString))
        {
            return false;
        }

        var md5 = validationString.ToMD5();
        var expected = Convert.ToBase64String(Encoding.UTF8.GetBytes(md5));
        if (logger.IsLoggable(LogLevel.Debug))
        {
            logger.Debug("Response validation debug data:" +
                "\n--- successResponse.Header: '" + response.header + "'" +
                "\n--- md5HeaderReconstructed: '" + md5 + "'" +
                "\n--- base64MD5HeaderReconstructed: '" + expected + "'");
        }

        if (string.Equals(expected, response.header, StringComparison.Ordinal))
        {
            return true;
        }

        logger.Warn("Response validation failed: the header of " + response.GetType().Name + " does not match its digest.");
        return false;
    }

    /// <summary>The call log at Info: module, URL, method, body and SDK version.</summary>
    protected internal void LogRequest(string httpMethod, string apiEndpointUrl, string? requestData, string? sdkVersion)
    {
        if (!logger.IsLoggable(LogLevel.Info))
        {
            return;
        }

        logger.Info(new StringBuilder()
            .Append("Calling service ").Append(adapterData.ServiceModuleName).Append(" url '").Append(apiEndpointUrl).Append('\'')
            .Append("\n\t-- URL          : ").Append(apiEndpointUrl)
            .Append("\n\t-- HTTP Method  : ").Append(httpMethod)
            .Append("\n\t-- RequestData  : ").Append(requestData)
            .Append("\n\t-- SDKVersion   : ").Append(sdkVersion)
            .ToString());
    }

    /// <summary>The answer log at Info: module, URL, body, transport error and its text.</summary>
    protected internal void LogResponse(string apiEndpointUrl, string? responseData, HttpError httpError, string? errorPayload)
    {
        if (!logger.IsLoggable(LogLevel.Info))
        {
            return;
        }

        logger.Info(new StringBuilder()
            .Append("Response received from service ").Append(adapterData.ServiceModuleName).Append(" url '").Append(apiEndpointUrl).Append('\'')
            .Append("\n\t-- URL          : ").Append(apiEndpointUrl)
            .Append("\n\t-- ResponseData : ").Append(responseData)
            .Append("\n\t-- HTTPError    : ").Append(httpError.ToString())
            .Append("\n\t-- ErrorPayload : ").Append(errorPayload)
            .ToString());
    }

    private void Send<TRequest, TResponse>(HttpRequestMethod method, TRequest request, string path, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation)
        where TRequest : class
        where TResponse : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(successHandler);
        ArgumentNullException.ThrowIfNull(errorHandler);
        EnsurePathIsValid(path);
        var url = adapterData.ApiUrl + path;

        // A record the writer cannot write is the caller's fault: it raises and nothing is sent.
        var body = JsonExtensions.Write(request);
        LogRequest(method.ToString(), url, body, adapterData.SdkVersion);

        var answer = new OneAnswer<TResponse>(successHandler, errorHandler);
        try
        {
            HttpResponseHandler callback = response => ProcessResponse<TResponse>(response, url, answer.Success, answer.Error, skipValidation);
            if (method == HttpRequestMethod.PUT)
            {
                Http().Put(url, body, callback);
            }
            else
            {
                Http().Post(url, body, callback);
            }
        }
        catch (Exception e)
        {
            answer.Error(RestUtils.CreateGenericResponseParseError("Exception: " + e.Message));
        }
    }

    private IHttpAdapter Http() => httpAdapter ?? throw new InvalidOperationException(GetType().Name + " has no HTTP adapter: its constructor must set one.");

    /// <summary>Lets through the first of the two callbacks of a call and drops anything after it.</summary>
    private sealed class OneAnswer<TResponse>
    {
        private readonly RestConsts.InternalSuccessHandler<TResponse> success;
        private readonly RestConsts.InternalErrorHandler error;
        private bool answered;

        public OneAnswer(RestConsts.InternalSuccessHandler<TResponse> success, RestConsts.InternalErrorHandler error)
        {
            this.success = success;
            this.error = error;
        }

        public void Success(TResponse response)
        {
            if (!answered)
            {
                answered = true;
                success(response);
            }
        }

        public void Error(RestErrorResponse response)
        {
            if (!answered)
            {
                answered = true;
                error(response);
            }
        }
    }
}
