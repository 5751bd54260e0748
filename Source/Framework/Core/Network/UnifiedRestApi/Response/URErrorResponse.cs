using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Response;

/// <summary>The error record the unified adapter gives its error handlers.</summary>
public class URErrorResponse<TReq> : URBaseResponse<TReq>
    where TReq : URBaseRequest
{
    public URErrorResponse(TReq? request, HttpError errorType, string? errorMessage, byte[]? rawResponse = null)
    {
        SetRequest(request);
        SetRawResponse(rawResponse);
        ErrorMessage = errorMessage;
        ErrorType = errorType;
    }

    [JsonPropertyName("errorMessage")]
    public string? ErrorMessage { get; set; }

    [JsonIgnore]
    public HttpError ErrorType { get; set; } = HttpError.Unknown;

    /// <summary>An error record that says it is a success (code 200, or no error type) is not a valid one.</summary>
    public override bool Validate() => base.Validate() && ResponseCode != 200 && ErrorType != HttpError.None;
}
