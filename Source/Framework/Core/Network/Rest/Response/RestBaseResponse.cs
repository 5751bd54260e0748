using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Core.Network.Rest.Response;

/// <summary>The common head of every answer of the studio's back ends, with the text its digest is made of.</summary>
public abstract class RestBaseResponse : VxObj
{
    /// <summary>Server time in epoch seconds.</summary>
    [JsonPropertyName("responseTimestamp")]
    public long responseTimestamp;

    /// <summary>The digest that shows the answer comes from the service.</summary>
    [JsonPropertyName("header")]
    public string? header;

    /// <summary>"ok" or "error".</summary>
    [JsonPropertyName("status")]
    public string? status;

    [JsonPropertyName("responseCode")]
    public int? responseCode;

    [JsonIgnore]
    public string? resolvedResponseCode;

    /// <summary>The body exactly as received, set by the adapter.</summary>
    [JsonIgnore]
    public string? rawResponse;

    protected RestBaseResponse()
    {
    }

    protected RestBaseResponse(string? header, string? status, string? rawResponse)
    {
        this.header = header;
        this.status = status;
        this.rawResponse = rawResponse;
    }

    /// <summary>True when the status is given.</summary>
    public override bool Validate() => !string.IsNullOrEmpty(status);

    /// <summary>
    /// The text whose digest the "header" must equal: this type's fields, each followed by "-", then the secret
    /// (<see cref="RestUtils.CreateValidationString"/> builds it). It holds the secret, so it is never logged.
    /// </summary>
    public abstract string? CreateValidationString(string sharedSecret);
}
