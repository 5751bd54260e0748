using System.Globalization;
using System.Text;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>Digests, error records and log texts of the studio REST wire format.</summary>
public static class RestUtils
{
    /// <summary>Message of the client's generic error record when no other text is at hand.</summary>
    public const string DefaultErrorMessage = "Cannot parse error response";

    /// <summary>The request digest of the pieces and the secret, or none for an absent or empty list.</summary>
    public static string? CreateHeaderHash(string sharedSecret, params string?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return null;
        }

        return CreateDigest(CreateValidationString(sharedSecret, args));
    }

    /// <summary>Each piece followed by "-", then the secret: the text a digest is made of. It holds the secret: never log it.</summary>
    /// <remarks>Numbers are written in the invariant culture, absent pieces as empty text.</remarks>
    public static string CreateValidationString(string? sharedSecret, params object?[] pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var text = new StringBuilder();
        foreach (var piece in pieces)
        {
            text.Append(Convert.ToString(piece, CultureInfo.InvariantCulture)).Append('-');
        }

        return text.Append(sharedSecret).ToString();
    }

    /// <summary>Base64 of the UTF-8 bytes of the text's 32-digit MD5 hex: always 44 characters.</summary>
    public static string CreateDigest(string validationString)
    {
        ArgumentNullException.ThrowIfNull(validationString);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(validationString.ToMD5()));
    }

    /// <summary>The client's error record: status "error", code 10000, the message (or the default text), type Unknown.</summary>
    public static RestErrorResponse CreateGenericResponseParseError(string? errorMessage)
    {
        return new RestErrorResponse(
            (int)RestConsts.RemoteCoreErrorCodes.Unknown,
            string.IsNullOrEmpty(errorMessage) ? DefaultErrorMessage : errorMessage,
            null,
            HttpError.Unknown,
            null,
            null);
    }

    /// <summary>
    /// The error record of a failed exchange: none for <see cref="HttpError.None"/>; the generic record of the
    /// message for an empty body or one that is not JSON; otherwise the body's record with its raw body and error type.
    /// </summary>
    /// <remarks>
    /// A body that reads as the JSON literal null gives the generic record, still carrying the raw body and the error
    /// type. A record without status or message (an error body of another shape) keeps what it has and gets status
    /// "error" and the transport's message, so error callbacks always see a message.
    /// </remarks>
    public static RestErrorResponse? ParseErrorResponse(string? errorMessage, HttpError httpError, string? responseBody)
    {
        if (httpError == HttpError.None)
        {
            return null;
        }

        if (string.IsNullOrEmpty(responseBody))
        {
            return CreateGenericResponseParseError(errorMessage);
        }

        if (!JsonExtensions.TryDeserialize<RestErrorResponse>(responseBody, out var record))
        {
            return CreateGenericResponseParseError(errorMessage);
        }

        if (record == null)
        {
            record = CreateGenericResponseParseError(errorMessage);
        }

        if (string.IsNullOrEmpty(record.status))
        {
            record.status = RestConsts.PayloadKeyResponseStatusError;
        }

        if (string.IsNullOrEmpty(record.errorMessage))
        {
            record.errorMessage = string.IsNullOrEmpty(errorMessage) ? DefaultErrorMessage : errorMessage;
        }

        record.rawResponse = responseBody;
        record.errorType = httpError;
        return record;
    }

    /// <summary>The multi-line log text of a call.</summary>
    public static string CreateCallLogString(string? serviceName, string? httpMethod, string? apiEndpoint, string? endpointUrl, string? requestData, string? sdkVersion)
    {
        return new StringBuilder()
            .Append("Calling service ").Append(serviceName).Append(" endpoint path \"").Append(apiEndpoint).Append('"')
            .Append("\n\t-- URL Path     : ").Append(apiEndpoint)
            .Append("\n\t-- URL          : ").Append(endpointUrl)
            .Append("\n\t-- HTTP Method  :  ").Append(httpMethod)
            .Append("\n\t-- RequestData  : ").Append(requestData)
            .Append("\n\t-- SDKVersion   : ").Append(sdkVersion)
            .ToString();
    }

    /// <summary>The multi-line log text of an answer.</summary>
    public static string CreateResponseLogString(string? serviceName, string? apiEndpoint, string? endpointUrl, string? responseData, HttpError httpError, string? errorPayload)
    {
        return new StringBuilder()
            .Append("Response to service ").Append(serviceName).Append(" endpoint path \"").Append(apiEndpoint).Append('"')
            .Append("\n\t-- URL Path     : ").Append(apiEndpoint)
            .Append("\n\t-- URL          : ").Append(endpointUrl)
            .Append("\n\t-- ResponseData : ").Append(responseData)
            .Append("\n\t-- HTTPError    : ").Append(EnumUtils.ToString(httpError, false))
            .Append("\n\t-- ErrorPayload : ").Append(errorPayload)
            .ToString();
    }
}
