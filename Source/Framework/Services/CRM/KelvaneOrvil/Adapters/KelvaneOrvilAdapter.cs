using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Consts = Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.KelvaneOrvilAdapterConsts;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;

/// <summary>The parent company's experiment API: one signed JSON POST for the player's assignments.</summary>
/// <remarks>
/// Not a studio REST adapter: a fixed address on the parent API's host, headers of its own, no answer digest. Each
/// request carries a user token minted here: HMAC-SHA256 under the deployment's key of "velmor|user|app|expiry",
/// the expiry being the device's local time plus 24 hours counted as if it were UTC (the peer reads it so). Anyone
/// holding the key can mint a token for any player; that is the peer's design. The key, the token and the headers
/// are never logged; the call log holds the URL and the JSON body only. No failure reaches the caller as an exception.
/// </remarks>
public class KelvaneOrvilAdapter : IKelvaneOrvilAdapter
{
    internal const string EndpointName = "get-assignments";
    internal const string SdkVersion = "0";

    private readonly string _appId;
    private readonly string _clientId;
    private readonly IHttpAdapter _httpAdapter;
    private readonly Logger _logger;
    private readonly string _environment;

    public KelvaneOrvilAdapter(string appId, string clientId, string? environmentOverride, float timeoutValue)
    {
        _appId = appId;
        _clientId = clientId;
        _httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), timeoutValue);
        _logger = Logger.Factory.Create(GetType());
        _environment = !string.IsNullOrEmpty(environmentOverride) && KelvaneOrvilUtils.IsValidEnvironmentName(environmentOverride)
            ? environmentOverride
            : KelvaneOrvilUtils.GetDefaultEnvironment();
    }

    public string GetCurrentEnvironment() => _environment;

    /// <summary>The URL format <see cref="Consts.Api.ApiUrl"/>.</summary>
    public string GetApiEndpoint() => Consts.Api.ApiUrl;

    public void GetAssignments(string id, string kxid, OrvilGetAssignmentsRequest request,
        Consts.InternalOrvilGetAssignmentsSuccessHandler successHandler, Consts.InternalOrvilGetAssignmentsErrorHandler errorHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(successHandler);
        ArgumentNullException.ThrowIfNull(errorHandler);
        string url;
        string body;
        Dictionary<string, string> headers;
        try
        {
            SetRequestBase(kxid, request);
            url = GetGetAssignmentsUrl();
            body = JsonExtensions.Write(request);
            headers = CreateHeaders(kxid);
        }
        catch (Exception e)
        {
            // A request that cannot be made (attributes the writer cannot write, a clock at its end) is not sent.
            _logger.Error("The experiment request could not be made: " + e.Message, e);
            errorHandler(id, new OrvilErrorResponse { errorCode = (int)RestConsts.RemoteCoreErrorCodes.Unknown, errorMessage = Consts.RequestRejectReason.Unknown }, e.Message);
            return;
        }

        if (_logger.IsLoggable(LogLevel.Info))
        {
            _logger.Info(RestUtils.CreateCallLogString(GetType().FullName, "POST", EndpointName, url, body, SdkVersion));
        }

        var payload = body.Length == 0 ? null : Encoding.UTF8.GetBytes(body);
        _httpAdapter.Post(url, payload, response => OnResponse(id, url, response, successHandler, errorHandler), false, headers);
    }

    /// <summary>The adapter's ids and environment, over whatever the caller put there.</summary>
    internal void SetRequestBase(string kxid, OrvilBaseRequest request)
    {
        request.appId = _appId;
        request.clientId = _clientId;
        request.kelvaneId = kxid;
        request.playerId = kxid;
        request.environment = _environment;
    }

    internal static string GetGetAssignmentsUrl() => Consts.Api.ApiUrl.Replace("{0}", Consts.Api.AssignmentMethods, StringComparison.Ordinal);

    /// <summary>The four headers, in order: the user token, the application id, the auth type and the content type.</summary>
    internal Dictionary<string, string> CreateHeaders(string kxid)
    {
        var expiry = DateTimeUtils.Provider.Now.AddHours(24).ToEpochSeconds();
        var message = string.Format(CultureInfo.InvariantCulture, Consts.Api.HeaderData, kxid, _appId, expiry);
        var key = Encoding.UTF8.GetBytes(Consts.Api.GetSecret());
        var signature = Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(message))).ToLowerInvariant();
        var token = Convert.ToBase64String(Encoding.UTF8.GetBytes(signature + "|" + message));
        return new Dictionary<string, string>
        {
            ["Authorization"] = "token " + token,
            ["app-id"] = _appId,
            ["auth-type"] = "user",
            ["content-type"] = "application/json",
        };
    }

    /// <summary>
    /// A transport failure or HTTP error gives the error text read as an error record (or 10000 with the answer's
    /// text, or "UNKNOWN" without an error text); a 2xx answer that is empty, not JSON or the JSON null gives 10000 "INVALID_JSON".
    /// </summary>
    internal bool TryToParseResponse<T>(string? responseText, HttpError errorKind, string? errorText, out OrvilErrorResponse? error, out T? success)
        where T : OrvilBaseResponse
    {
        success = null;
        if (errorKind != HttpError.None)
        {
            if (string.IsNullOrEmpty(errorText))
            {
                error = Rejected(Consts.RequestRejectReason.Unknown);
                return false;
            }

            try
            {
                error = JsonSerializer.Deserialize<OrvilErrorResponse>(errorText, JsonExtensions.Options);
            }
            catch (Exception)
            {
                error = Rejected(responseText);
            }

            return false;
        }

        if (!string.IsNullOrEmpty(responseText))
        {
            try
            {
                success = JsonSerializer.Deserialize<T>(responseText, JsonExtensions.Options);
            }
            catch (Exception e)
            {
                _logger.Error("Json deserialization has been failed with an exception: " + e.Message, e);
                success = null;
            }
        }

        if (success != null)
        {
            error = null;
            return true;
        }

        error = Rejected(Consts.RequestRejectReason.InvalidJson);
        return false;
    }

    private static OrvilErrorResponse Rejected(string? message) =>
        new() { errorCode = (int)RestConsts.RemoteCoreErrorCodes.Unknown, errorMessage = message };

    private void OnResponse(string id, string url, ResponseData response, Consts.InternalOrvilGetAssignmentsSuccessHandler successHandler,
        Consts.InternalOrvilGetAssignmentsErrorHandler errorHandler)
    {
        if (_logger.IsLoggable(LogLevel.Info))
        {
            _logger.Info(RestUtils.CreateResponseLogString(GetType().FullName, EndpointName, url, response.Body, response.ErrorType, response.ErrorMessage));
        }

        if (TryToParseResponse<OrvilGetAssignmentsResponse>(response.Body, response.ErrorType, response.ErrorMessage, out var error, out var success))
        {
            successHandler(id, success!, response.Body);
        }
        else
        {
            errorHandler(id, error, response.ErrorMessage);
        }
    }
}
