using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;
using Api = Velmora.Framework.Services.SocialNetwork.AppleSignIn.AppleSignInServiceConsts.PublisherMigration.Api;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;

/// <summary>The account-transfer back end over the studio REST road, with a 15 s time-out.</summary>
/// <remarks>
/// The bearer token is a credential. The authenticate answer that carries it is processed as the base POST
/// processes answers, except that it is logged without its "token" member and is read without the reader's own
/// error lines (which quote the text they failed on). Transfer calls carry the token in the "Authorization" header,
/// never in a body, a URL or a log line; an absent or empty token sends no such header.
/// </remarks>
public class PublisherMigrationServiceAdapter : AbstractApiAdapter, IPublisherMigrationServiceAdapter
{
    public const string AuthorizationHeader = "Authorization";
    public const string BearerPrefix = "Bearer ";

    private const string TokenMember = "token";

    private static readonly JsonWriterOptions LogWriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public PublisherMigrationServiceAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), Api.HttpTimeout);
    }

    public void Authenticate(AuthenticateRequest request, RestConsts.InternalSuccessHandler<AuthenticateResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation)
    {
        ArgumentNullException.ThrowIfNull(successResponseHandler);
        ArgumentNullException.ThrowIfNull(errorResponseHandler);
        EnsurePathIsValid(Api.EndPointAuthenticate);
        var url = adapterData.ApiUrl + Api.EndPointAuthenticate;
        var body = JsonExtensions.Write(request);
        LogRequest(HttpRequestMethod.POST.ToString(), url, body, adapterData.SdkVersion);

        var answer = new OneAnswer<AuthenticateResponse>(successResponseHandler, errorResponseHandler);
        try
        {
            Http().Post(url, body, response => ProcessTokenAnswer(response, url, answer.Success, answer.Error, skipValidation));
        }
        catch (Exception e)
        {
            answer.Error(RestUtils.CreateGenericResponseParseError("Exception: " + e.Message));
        }
    }

    public void GetSIWATransfersForUser(GetSIWATransfersRequest request, RestConsts.InternalSuccessHandler<GetSIWATransfersResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation)
    {
        ArgumentNullException.ThrowIfNull(request);
        AuthenticatedPost(request.AuthToken, request, Api.EndPointGetSIWATransfers, successResponseHandler, errorResponseHandler, skipValidation);
    }

    public void CompleteSIWATransfersForUser(CompleteSIWATransfersRequest request, RestConsts.InternalSuccessHandler<CompleteSIWATransfersResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation)
    {
        ArgumentNullException.ThrowIfNull(request);
        AuthenticatedPost(request.AuthToken, request, Api.EndPointCompleteSIWATransfers, successResponseHandler, errorResponseHandler, skipValidation);
    }

    /// <summary>
    /// POST of the request's JSON to base URL + path with "Authorization: Bearer " + token when a token is given;
    /// the answer is processed as the base POST processes it. An empty path is <c>VxException</c> 60400019.
    /// </summary>
    public void AuthenticatedPost<TRequest, TResponse>(string? token, TRequest request, string path, RestConsts.InternalSuccessHandler<TResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation)
        where TRequest : class
        where TResponse : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(successHandler);
        ArgumentNullException.ThrowIfNull(errorHandler);
        EnsurePathIsValid(path);
        var url = adapterData.ApiUrl + path;
        var body = JsonExtensions.Write(request);
        LogRequest(HttpRequestMethod.POST.ToString(), url, body, adapterData.SdkVersion);

        // "Bearer " alone would tell the back end nothing and could be taken for a client fault of another kind.
        var headers = string.IsNullOrEmpty(token) ? null : new Dictionary<string, string> { [AuthorizationHeader] = BearerPrefix + token };
        var answer = new OneAnswer<TResponse>(successHandler, errorHandler);
        try
        {
            Http().Post(url, body, response => ProcessResponse<TResponse>(response, url, answer.Success, answer.Error, skipValidation), false, headers);
        }
        catch (Exception e)
        {
            answer.Error(RestUtils.CreateGenericResponseParseError("Exception: " + e.Message));
        }
    }

    /// <summary>The answer text as it may be logged: a JSON object without its "token" member; anything else is not shown.</summary>
    internal static string WithoutToken(string? body)
    {
        if (string.IsNullOrEmpty(body))
        {
            return string.Empty;
        }

        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                using var buffer = new MemoryStream();
                using (var writer = new Utf8JsonWriter(buffer, LogWriterOptions))
                {
                    writer.WriteStartObject();
                    foreach (var member in document.RootElement.EnumerateObject())
                    {
                        if (!string.Equals(member.Name, TokenMember, StringComparison.OrdinalIgnoreCase))
                        {
                            member.WriteTo(writer);
                        }
                    }

                    writer.WriteEndObject();
                }

                return Encoding.UTF8.GetString(buffer.ToArray());
            }
        }
        catch (JsonException)
        {
        }

        return "(" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters that are not a JSON object; not shown)";
    }

    private void ProcessTokenAnswer(ResponseData responseData, string url, RestConsts.InternalSuccessHandler<AuthenticateResponse> successHandler,
        RestConsts.InternalErrorHandler errorHandler, bool skipValidation)
    {
        var body = responseData.Body;
        LogResponse(url, WithoutToken(body), responseData.ErrorType, responseData.ErrorMessage);

        RestErrorResponse? error = null;
        AuthenticateResponse? record = null;
        if (responseData.ErrorType != HttpError.None)
        {
            error = QuietErrorRecord(responseData.ErrorMessage, responseData.ErrorType, body);
        }
        else
        {
            try
            {
                record = string.IsNullOrEmpty(body) ? null : JsonSerializer.Deserialize<AuthenticateResponse>(body, JsonExtensions.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                // The reader's message can quote the text, and so the token: only the kind of fault is logged.
                logger.Error("Deserialization has been failed with an exception: " + e.GetType().Name);
            }

            if (record == null)
            {
                error = QuietErrorRecord(DeserializationFailedMessage, HttpError.Network, body);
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

        if (error != null)
        {
            errorHandler(error);
        }
        else
        {
            successHandler(record!);
        }
    }

    /// <summary>The body read as an error record as the framework reads one, without logging the body when it does not fit.</summary>
    private static RestErrorResponse QuietErrorRecord(string? message, HttpError httpError, string? body)
    {
        RestErrorResponse? record = null;
        if (!string.IsNullOrEmpty(body))
        {
            try
            {
                record = JsonSerializer.Deserialize<RestErrorResponse>(body, JsonExtensions.Options);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                record = null;
            }
        }

        if (record == null)
        {
            return RestUtils.CreateGenericResponseParseError(message);
        }

        if (string.IsNullOrEmpty(record.status))
        {
            record.status = RestConsts.PayloadKeyResponseStatusError;
        }

        if (string.IsNullOrEmpty(record.errorMessage))
        {
            record.errorMessage = string.IsNullOrEmpty(message) ? RestUtils.DefaultErrorMessage : message;
        }

        record.rawResponse = body;
        record.errorType = httpError;
        return record;
    }

    private IHttpAdapter Http() => httpAdapter ?? throw new InvalidOperationException(GetType().Name + " has no HTTP adapter.");

    /// <summary>Lets through the first of the two callbacks of a call and drops anything after it.</summary>
    private sealed class OneAnswer<TResponse>(RestConsts.InternalSuccessHandler<TResponse> success, RestConsts.InternalErrorHandler error)
    {
        private bool answered;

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
