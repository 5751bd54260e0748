using System.Text;
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Request;

/// <summary>One call of a suite client: where it goes, which members fill the URL, the query and the headers, and what it carries.</summary>
/// <remarks>
/// A request type names its base URL and path template; members marked with the parameter markers are read when the
/// request is sent. A request is made for one call and sent once; afterwards only its response keeps it.
/// </remarks>
public abstract class URBaseRequest : URBaseObject
{
    public const string ExpiredTokenMessage = "JWT Token has expired. Cannot make any request.";
    public const string NullDataMessage = "Data cannot be null.";
    public const string NullRecordMessage = "Provided cannot be null.";

    protected URBaseRequest()
    {
        Headers = new Dictionary<string, string>();
    }

    [JsonIgnore]
    public URRequestOptionsFlags Options { get; protected set; } = URRequestOptionsFlags.None;

    [JsonIgnore]
    public byte[]? Body { get; protected set; }

    [JsonIgnore]
    public JwtTokenAbstract? Token { get; protected set; }

    [JsonIgnore]
    public string? ContentType { get; protected set; }

    /// <summary>Seconds the call may take; absent leaves the HTTP adapter's own time-out.</summary>
    [JsonIgnore]
    public float? Timeout { get; protected set; }

    /// <summary>Every header of the call ends up here when it is sent.</summary>
    [JsonIgnore]
    public Dictionary<string, string>? Headers { get; set; }

    /// <summary>The base URL directly followed by the path template, placeholders unfilled.</summary>
    [JsonIgnore]
    public string Url => BaseUrl + UrlPath;

    /// <summary>The path template, with "${name}" placeholders.</summary>
    [JsonIgnore]
    public abstract string UrlPath { get; }

    /// <summary>Scheme, host and any fixed prefix.</summary>
    [JsonIgnore]
    public abstract string BaseUrl { get; }

    /// <summary>Runs the most-derived check with a reason; a refusal is logged with the template of the end point.</summary>
    public override bool Validate()
    {
        if (Validate(out var errorMessage))
        {
            return true;
        }

        _logger.Warn("Request could not be validated with error message: {0}, API End point: {1}", errorMessage ?? "N/A", BaseUrl + UrlPath);
        return false;
    }

    /// <summary>Refuses a request whose token has expired; request types add their own checks after this one.</summary>
    public override bool Validate(out string? errorMessage)
    {
        if (Token != null && Token.IsExpired)
        {
            errorMessage = ExpiredTokenMessage;
            return false;
        }

        errorMessage = null;
        return true;
    }

    /// <exception cref="URApiException">Absent data.</exception>
    public virtual void SetBody(byte[]? data)
    {
        Body = data ?? throw new URApiException(NullDataMessage);
    }

    /// <summary>The record's JSON text in UTF-8 as the body, sent as "application/json".</summary>
    /// <exception cref="URApiException">An absent record.</exception>
    /// <exception cref="ArgumentNullException">A record the JSON writer could not write (it logs why).</exception>
    public virtual void SetBody<T>(IJsonSerializable<T>? data)
    {
        if (data == null)
        {
            throw new URApiException(NullRecordMessage);
        }

        var json = data.ToJson();
        SetBody(Encoding.UTF8.GetBytes(json!));
        SetContentType(URContentType.Json);
    }

    public virtual void SetOptions(URRequestOptionsFlags options) => Options = options;

    public virtual void SetJwtToken(JwtTokenAbstract? token) => Token = token;

    public virtual void SetContentType(string? contentType) => ContentType = contentType;

    public virtual void SetTimeout(float? timeout) => Timeout = timeout;

    /// <summary>True exactly for HTTP status 200; a request type that expects another success code replaces this.</summary>
    public virtual bool AcceptResponse(ResponseData responseData)
    {
        ArgumentNullException.ThrowIfNull(responseData);
        return responseData.StatusCode == 200;
    }
}
