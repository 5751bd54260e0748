using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.Response;
using Api = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Compliance.Adapters;

/// <summary>The compliance back end's client: signs each request, posts it under "/v2" and takes only answers whose own digest matches.</summary>
/// <remarks>
/// Digests show that a record was not altered on the way; they do not prove who sent it, which is left to the
/// transport's certificate check. A missing shared secret is a configuration fault: anyone could make the digest
/// of an answer without it, so nothing is sent and every call goes straight to its error handler. A call that has
/// no absolute URL (no base in this environment) is not handed to the transport either. Neither the secret nor a
/// validation string is ever logged, and neither are bodies: they carry e-mail addresses and device ids.
/// </remarks>
internal class VelmoraComplianceRestAdapter : IComplianceRestAdapter
{
    internal const string MissingSecretMessage = "The compliance back end's shared secret is not configured; nothing was sent.";
    internal const string NoBaseUrlMessage = "The compliance back end has no base URL in this environment; nothing was sent.";

    private readonly Logger _logger = Logger.Factory.Create(typeof(VelmoraComplianceRestAdapter));
    private readonly IHttpAdapter _httpAdapter;
    private readonly IHttpAdapter _httpAdapterShortTimeout;
    private readonly string? _sharedSecret;
    private readonly string? _baseUrl;

    public VelmoraComplianceRestAdapter()
        : this(new EngineWebRequestHttpAdapter(new RoutineController(), Api.HttpTimeout20F), new EngineWebRequestHttpAdapter(new RoutineController(), Api.HttpTimeout3F))
    {
    }

    /// <summary>The client over the given 20-second and 3-second HTTP adapters.</summary>
    internal VelmoraComplianceRestAdapter(IHttpAdapter httpAdapter, IHttpAdapter httpAdapterShortTimeout)
    {
        _httpAdapter = httpAdapter ?? throw new ArgumentNullException(nameof(httpAdapter));
        _httpAdapterShortTimeout = httpAdapterShortTimeout ?? throw new ArgumentNullException(nameof(httpAdapterShortTimeout));
        _sharedSecret = ReadSharedSecret();
        if (_sharedSecret == null)
        {
            _logger.Fatal("No shared secret for the compliance back end under " + ComplianceServiceConsts.Context.Name + "/" +
                ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr + ": every compliance call will fail unsent.");
        }

        _baseUrl = Api.UrlProduction;
    }

    public void AcceptToS(AcceptToSRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<AcceptToSResponse>(request, Api.EndpointTosAccept, _httpAdapter, true, onSuccess, onError);

    public void AcceptConsent(AcceptConsentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<AcceptConsentResponse>(request, Api.EndpointConsentAccept, _httpAdapter, true, onSuccess, onError);

    public void DenyConsent(DenyConsentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<DenyConsentResponse>(request, Api.EndpointConsentDeny, _httpAdapter, true, onSuccess, onError);

    public void AcceptCCPA(CCPAStatusRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<AcceptConsentResponse>(request, Api.EndpointCcpaAccept, _httpAdapter, true, onSuccess, onError);

    public void DenyCCPA(CCPAStatusRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<DenyConsentResponse>(request, Api.EndpointCcpaDeny, _httpAdapter, true, onSuccess, onError);

    public void DenyCCPAAdjust(CCPAStatusAdjustRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<DenyConsentResponse>(request, Api.EndpointCcpaDenyAdjust, _httpAdapter, true, onSuccess, onError);

    public void ShowPersonalDataRequest(ShowPersonalDataRequestRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<ShowPersonalDataRequestResponse>(request, Api.EndpointPersonalDataShowRequest, _httpAdapter, true, onSuccess, onError);

    public void VerifyEmailForShowPersonalData(VerifyEmailForShowPersonalDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<ShowPersonalDataRequestResponse>(request, Api.EndpointPersonalDataVerifyEmail, _httpAdapter, true, onSuccess, onError);

    public void DeletePersonalDataRequest(DeletePersonalDataRequestRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<ShowPersonalDataRequestResponse>(request, Api.EndpointPersonalDataDeleteRequest, _httpAdapter, true, onSuccess, onError);

    public void GetTextRequest(GetTextRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<GetTextResponse>(request, Api.EndpointGetText, _httpAdapter, true, onSuccess, onError);

    public void GetLanguageContentRequest(GetLanguageContentRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<GetLanguageContentResponse>(request, Api.EndpointGetLanguageContent, _httpAdapter, false, onSuccess, onError);

    public void GetUserData(GetUserDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<GetUserDataResponse>(request, Api.EndpointGetUserData, _httpAdapter, true, onSuccess, onError);

    public void GetLastAmendedLegal(GetLastAmendedLegalRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<GetLastAmendedLegalResponse>(request, Api.EndpointGetLastAmendedLegal, _httpAdapterShortTimeout, true, onSuccess, onError);

    public void AgeGateData(AgeGateDataRequest request, ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError) =>
        Send<AgeGateDataResponse>(request, Api.EndpointAgeGateData, _httpAdapterShortTimeout, true, onSuccess, onError);

    /// <summary>The request digest: application id and version, language, platform, timestamp, SDK version and user id, then the secret.</summary>
    internal static string CreateRequestDigest(RestBaseRequest request, string? language, string? sharedSecret) =>
        RestUtils.CreateHeaderHash(sharedSecret ?? string.Empty,
            request.appId, request.appVersion, language, request.platform,
            request.requestTimestamp.ToString(CultureInfo.InvariantCulture), request.sdkVersion, request.userId)!;

    /// <summary>The base URL of the running environment: the deployment's one base in Staging and Production, none elsewhere.</summary>
    internal string? BaseUrlOf(Environment environment) =>
        environment is Environment.Staging or Environment.Production ? _baseUrl : null;

    private static string? ReadSharedSecret()
    {
        var value = Velmora.Framework.Core.Context.Context.GetInstance()
            .GetData(ComplianceServiceConsts.Context.Name, ComplianceServiceConsts.Context.KeyVxApiAppSecretGdpr);
        return value is string { Length: > 0 } secret ? secret : null;
    }

    private static bool IsSendable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    private void Send<TResponse>(RestBaseRequest request, string path, IHttpAdapter http, bool checkDigest,
        ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError)
        where TResponse : RestBaseResponse
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);

        if (_sharedSecret == null)
        {
            onError(RestUtils.CreateGenericResponseParseError(MissingSecretMessage), MissingSecretMessage);
            return;
        }

        var url = BaseUrlOf(ApplicationInfo.Environment) + path;
        if (!IsSendable(url))
        {
            _logger.Error("No base URL for the compliance back end in the " + ApplicationInfo.Environment + " environment: " + path + " was not sent.");
            onError(TransportFailure(NoBaseUrlMessage), NoBaseUrlMessage);
            return;
        }

        var digest = CreateRequestDigest(request, ((IComplianceRequest)request).Language, _sharedSecret);
        request.header = digest;
        switch (request)
        {
            case GetTextRequest text:
                text.hash = digest;
                break;
            case GetLanguageContentRequest content:
                content.hash = digest;
                break;
        }

        byte[]? body;
        try
        {
            var json = JsonExtensions.Write<object>(request);
            body = string.IsNullOrEmpty(json) ? null : Encoding.UTF8.GetBytes(json);
        }
        catch (Exception e)
        {
            _logger.Error("The compliance request for " + path + " could not be written as JSON.", e);
            var message = "Exception: " + e.GetType().Name;
            onError(RestUtils.CreateGenericResponseParseError(message), message);
            return;
        }

        _logger.Info("Calling the compliance back end: POST " + path);
        http.Post(url, body, response => OnAnswer<TResponse>(response, path, checkDigest, onSuccess, onError));
    }

    private void OnAnswer<TResponse>(ResponseData response, string path, bool checkDigest,
        ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError)
        where TResponse : RestBaseResponse
    {
        if (response.ErrorType != HttpError.None)
        {
            var errorText = response.ErrorMessage ?? string.Empty;
            _logger.Warn("The compliance call " + path + " failed in transport (" + response.ErrorType + ", HTTP " + response.StatusCode + "): "
                + (errorText.Length == 0 ? "no reason given" : errorText) + ".");
            onError(TransportFailure(errorText), errorText);
            return;
        }

        var body = response.Body ?? string.Empty;
        var record = Parse<TResponse>(body);
        var refusal = record == null ? "it is not a " + typeof(TResponse).Name
            : checkDigest ? Refusal(record)
            : null;
        if (refusal != null)
        {
            _logger.Warn("The compliance answer of " + path + " was refused: " + refusal + ".");
            onError(RestUtils.CreateGenericResponseParseError(body), body);
            return;
        }

        if (string.IsNullOrEmpty(record!.status))
        {
            record.status = RestConsts.PayloadKeyResponseStatusSuccess;
        }

        record.rawResponse = body;
        onSuccess(record, body);
    }

    private static TResponse? Parse<TResponse>(string body)
        where TResponse : RestBaseResponse
    {
        if (string.IsNullOrEmpty(body))
        {
            return null;
        }

        // Read here rather than through the logging reader: a body that does not fit would be quoted in the log.
        try
        {
            return JsonSerializer.Deserialize<TResponse>(body, JsonExtensions.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Why a parsed answer is not taken, or null when it is genuine.</summary>
    private string? Refusal(RestBaseResponse record)
    {
        if (!record.Validate())
        {
            return "it lacks what a " + record.GetType().Name + " must hold";
        }

        if (string.IsNullOrEmpty(record.header))
        {
            return "its header is empty";
        }

        string? validationString;
        try
        {
            validationString = record.CreateValidationString(_sharedSecret!);
        }
        catch (Exception e)
        {
            return "its validation string could not be made (" + e.GetType().Name + ")";
        }

        if (string.IsNullOrEmpty(validationString))
        {
            return "it has nothing to check its digest against";
        }

        return string.Equals(RestUtils.CreateDigest(validationString), record.header, StringComparison.Ordinal) ? null : "its digest does not match";
    }

    /// <summary>The generic error record of the transport's text.</summary>
    /// <remarks>
    /// The text is the transport's own words ("Name or service not known (host:443)", "Request timeout"), never an
    /// error record of the server, so it is not handed to the JSON reader: that would only log a parse failure with
    /// its stack trace for every call made offline. The record is the one the error parser falls back to.
    /// </remarks>
    private static RestErrorResponse TransportFailure(string errorText) => RestUtils.CreateGenericResponseParseError(errorText);
}
