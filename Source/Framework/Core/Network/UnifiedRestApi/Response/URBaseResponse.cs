using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Response;

/// <summary>Base of the answer record of one call type, read from the answer's JSON body.</summary>
public abstract class URBaseResponse<TReq> : URBaseObject
    where TReq : URBaseRequest
{
    protected URBaseResponse()
    {
    }

    protected URBaseResponse(TReq request)
    {
        SetRequest(request);
    }

    protected URBaseResponse(TReq request, byte[]? rawResponse)
    {
        SetRequest(request);
        SetRawResponse(rawResponse);
    }

    /// <summary>The request that was sent.</summary>
    [JsonIgnore]
    public TReq? Request { get; protected set; }

    /// <summary>A result code a service may put into its body.</summary>
    [JsonPropertyName("responseCode")]
    public int? ResponseCode { get; set; }

    /// <summary>The HTTP status of the answer.</summary>
    [JsonIgnore]
    public long? StatusCode { get; set; }

    [JsonIgnore]
    public byte[]? RawResponse { get; protected set; }

    /// <summary>The answer's headers, when the request asked for them.</summary>
    [JsonIgnore]
    public Dictionary<string, string>? Headers { get; set; }

    public virtual void SetRequest(TReq? request) => Request = request;

    public virtual void SetRawResponse(byte[]? rawResponse) => RawResponse = rawResponse;
}
