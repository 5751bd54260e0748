using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Instruments.Response;

/// <summary>The location API's answer with the public IP, its country code, city and region code.</summary>
public class GetPublicIpAndLocationResponse : RestBaseResponse
{
    [JsonPropertyName("ipAddress")]
    public string? ipAddress;

    /// <summary>Country code ("US").</summary>
    [JsonPropertyName("country")]
    public string? country;

    [JsonPropertyName("city")]
    public string? city;

    /// <summary>Region code ("CA").</summary>
    [JsonPropertyName("location")]
    public string? location;

    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, responseTimestamp, ipAddress, country, city, location);
}
