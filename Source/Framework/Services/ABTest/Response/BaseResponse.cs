using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.ABTest;

/// <summary>Head of every A/B answer; the A/B back end signs nothing, so the validation text is empty.</summary>
public abstract class BaseResponse : RestBaseResponse
{
    /// <summary>A new GUID per record, to tell answers apart in logs.</summary>
    [JsonIgnore]
    public string responseKey;

    protected BaseResponse()
    {
        responseKey = Guid.NewGuid().ToString();
        responseTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }

    public override string? CreateValidationString(string sharedSecret) => string.Empty;
}
