using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Http;

namespace Velmora.Framework.Core.Network.Rest.Response;

/// <summary>The error record every error callback receives: the back end's error body, or one the client made.</summary>
public class RestErrorResponse : RestBaseResponse
{
    /// <summary>Remote code (10000 to 10008 for the core codes) or the client's own 10000.</summary>
    [JsonPropertyName("errorCode")]
    public int errorCode;

    [JsonPropertyName("errorMessage")]
    public string? errorMessage;

    [JsonPropertyName("additionalPayload")]
    public string? additionalPayload;

    /// <summary>How the transport classified the failure; Unknown until set.</summary>
    [JsonIgnore]
    public HttpError errorType = HttpError.Unknown;

    public RestErrorResponse()
    {
    }

    /// <summary>A record with status "error" and the given content.</summary>
    public RestErrorResponse(int errorCode, string? errorMessage, string? additionalPayload, HttpError errorType, string? header, string? rawResponse)
        : base(header, RestConsts.PayloadKeyResponseStatusError, rawResponse)
    {
        this.errorCode = errorCode;
        this.errorMessage = errorMessage;
        this.additionalPayload = additionalPayload;
        this.errorType = errorType;
    }

    /// <summary>True when status and message are given and the code is 0 or more.</summary>
    public override bool Validate() => base.Validate() && errorCode >= 0 && !string.IsNullOrEmpty(errorMessage);

    /// <summary>Error records carry no digest.</summary>
    public override string? CreateValidationString(string sharedSecret) => null;

    public override string ToString() =>
        "RestErrorResponse(errorCode=" + errorCode + ", errorMessage=" + errorMessage + ", errorType=" + errorType + ", status=" + status + ")";
}
