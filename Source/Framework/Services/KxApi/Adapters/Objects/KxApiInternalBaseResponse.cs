/*
 * Adds the status, error details and typed data of the application-scoped envelope to the common
 * answer, and turns a refusal by the server into a failed validation. Validate runs the inherited
 * check first and looks at the status only when that passes. A derived answer supplies just its
 * request and data types.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>The parent API's envelope of application-scoped answers: a status code, error details and the data.</summary>
/// <remarks>Status 1 is the server's refusal even when data came along; every other status passes.</remarks>
public abstract class KxApiInternalBaseResponse<TReq, TData> : KxApiBaseResponse<TReq>
    where TReq : KxApiBaseRequest
    where TData : URBaseObject
{
    public const string RejectedMessage = "Response validation failed because Server rejected the request.";

    protected KxApiInternalBaseResponse()
    {
    }

    protected KxApiInternalBaseResponse(TReq request)
        : base(request)
    {
    }

    protected KxApiInternalBaseResponse(TReq request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }

    [JsonPropertyName("status_code")]
    public int KxStatusCode { get; set; }

    [JsonPropertyName("error_data")]
    public KxApiErrorDetails? ErrorData { get; set; }

    [JsonPropertyName("data")]
    public TData? Data { get; set; }

    public override bool Validate(out string? errorMessage)
    {
        // On failure the inherited check's own message is handed on and the status is not looked
        // at.
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        // The constant is qualified because the plain name KxStatusCode means the integer property
        // inside this class.
        if (KxStatusCode == Kxt.Common.KxStatusCode.Error)
        {
            // The details go only to the log, with "N/A" when the server sent none; the caller
            // gets the fixed text.
            _logger.Error(RejectedMessage + " Details: {0}", ErrorData?.ToString() ?? "N/A");
            errorMessage = RejectedMessage;
            return false;
        }

        errorMessage = null;
        return true;
    }
}
